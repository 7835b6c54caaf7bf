/*
 * Pins down the script syntax by parsing text with ScriptStep.Parse alone, with no world or
 * window, and comparing the step or the error message that comes out.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.EndToEnd;

public sealed class ScriptStepTests
{
    /// <summary>
    /// A last number is the time limit of wait-log only if text remains before it: "Tracking Found
    /// 12" waits 12 s, while "404" is itself the text and gets the default 30 s.
    /// </summary>
    [Theory]
    [InlineData("click Recent", "click", "Recent", 0)]
    [InlineData("  click   Save  ", "click", "Save", 0)]
    [InlineData("type Hello there", "type", "Hello there", 0)]
    [InlineData("look-at wedding-card", "look-at", "wedding-card", 0)]
    [InlineData("look-away", "look-away", "", 0)]
    [InlineData("wait 1.5", "wait", "", 1.5)]
    [InlineData("wait-log Tracking Found", "wait-log", "Tracking Found", 30)]
    [InlineData("wait-log Tracking Found 12", "wait-log", "Tracking Found", 12)]
    [InlineData("wait-log 404", "wait-log", "404", 30)]
    [InlineData("shot out/a b.png", "shot", "out/a b.png", 0)]
    [InlineData("quit", "quit", "", 0)]
    public void Each_step_reads_its_verb_argument_and_time(string line, string verb, string argument, double seconds)
    {
        var step = Assert.Single(ScriptStep.Parse("# a comment\n\n" + line + "\n"));
        Assert.Equal((3, verb, argument, seconds), (step.Line, step.Verb, step.Argument, step.Seconds));
    }

    /// <summary>
    /// Case does not matter: "enter" gives Key.Enter.
    /// </summary>
    [Theory]
    [InlineData("key Escape", Key.Escape)]
    [InlineData("key enter", Key.Enter)]
    [InlineData("key q", Key.Q)]
    public void Keys_are_named_as_the_keyboard_names_them(string line, Key key) =>
        Assert.Equal(key, Assert.Single(ScriptStep.Parse(line)).Key);

    /// <summary>
    /// "key 7" guards against reading a bare number as an enum value, which Enum.TryParse would
    /// accept.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown step")]
    [InlineData("click", "click needs an argument")]
    [InlineData("key Nothing", "no such key")]
    [InlineData("key 7", "no such key")]
    [InlineData("wait soon", "wait takes a number of seconds")]
    [InlineData("wait -1", "wait takes a number of seconds")]
    [InlineData("quit now", "quit takes no argument")]
    public void A_line_that_is_no_step_is_refused_naming_its_line(string line, string why)
    {
        // The \r\n must count as one line break for the bad line to be number 2. The valid first
        // line does not save the script: parsing throws for the whole.
        var e = Assert.Throws<ArgumentException>(() => ScriptStep.Parse("wait 1\r\n" + line));
        Assert.Equal($"script line 2: {why}: {line}", e.Message);
    }
}
