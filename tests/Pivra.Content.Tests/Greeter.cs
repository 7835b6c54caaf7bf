/*
 * Records the calls that bound events make on it, so that tests can tell which handlers ran, in
 * what order and on which copy.
 */
using Pivra.Engine;

namespace Pivra.Content.Tests;

/// <summary>A content component of the test's own, registered like an app component.</summary>
public sealed class Greeter : Behaviour
{
    [BundleSettable]
    public string Greeting = "";
    [BundleSettable]
    public Text? Display;
    [BundleSettable]
    public Image? Portrait;
    [BundleSettable]
    public SceneObject[] Targets = [];

    public List<string> Heard { get; private set; } = [];

    public void Greet(string who)
    {
        Heard.Add(who);
        if (Display is not null)
        {
            Display.Value = Greeting + ", " + who;
        }
    }

    public void Wave() => Heard.Add("wave");

    /// <summary>
    /// Gives a clone its own list, so calls heard by the copy don't appear in the template's.
    /// </summary>
    protected override void OnCloned() => Heard = [];
}
