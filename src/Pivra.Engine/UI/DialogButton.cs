namespace Pivra.Engine;

/// <summary>A button of an alert dialog: its label and what pressing it does (the dialog closes either way).</summary>
public sealed record DialogButton(string Label, Action? OnClick = null);
