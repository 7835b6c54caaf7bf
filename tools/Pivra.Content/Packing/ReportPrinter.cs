/*
 * Prints a bundle report as plain text, one fact a line: a summary, then each template with its
 * components and bindings, then optionally the entries. Whatever the report marks as unchecked is
 * labelled on its own line, and the unchecked types are gathered in a last line.
 */
using Pivra.Engine;

namespace Pivra.Content.Packing;

/// <summary>Writes what a bundle holds: templates, their components and bindings, and the entries.</summary>
internal static class ReportPrinter
{
    public static void Print(BundleReport report, TextWriter output, bool entries)
    {
        output.WriteLine($"format {report.Format}, {report.Templates.Count} template(s), {report.Entries.Count} entries");
        foreach (var template in report.Templates)
        {
            output.WriteLine($"template {template.Name}: {template.Objects} objects, depth {template.Depth}");
            foreach (var c in template.Components)
            {
                // An empty path means the component sits on the template's root object, shown as
                // "(root)".
                output.WriteLine($"  {(c.Path.Length == 0 ? "(root)" : c.Path)}: {c.Type}{(c.Checked ? "" : "  [app type: fields not checked here]")}");
            }

            foreach (var b in template.Bindings)
            {
                var argument = b.Argument is null ? "" : $" with {b.Argument}";
                output.WriteLine($"  binding {b.Source} -> {b.Target}.{b.Method}(){argument}{(b.Checked ? "" : "  [not checked here]")}");
            }
        }

        // The flag only governs this listing; the summary line gives the entry count either way.
        if (entries)
        {
            foreach (var entry in report.Entries)
            {
                output.WriteLine($"entry {entry}");
            }
        }

        // Copied once, so the emptiness test and the joined line use the same items.
        var notChecked = report.UncheckedTypes.ToArray();
        if (notChecked.Length > 0)
        {
            output.WriteLine($"types left to the app's check: {string.Join(", ", notChecked)}");
        }
    }
}
