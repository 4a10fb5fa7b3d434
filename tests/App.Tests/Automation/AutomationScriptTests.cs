using FireDrill.App.Automation;

namespace FireDrill.App.Tests.Automation;

public sealed class AutomationScriptTests
{
    [Fact]
    public void Lines_become_timed_actions_with_comments_and_relative_times()
    {
        var actions = AutomationScript.Parse("""
            # start
            0.5 touch TlacitkoS
            +1.5 call Kamera SceneFader.Fade   # relative to the line above
            3 hand right 0.1 1.2 -0.4
            3 pinch right on
            4 quit
            """);
        Assert.Equal([0.5, 2.0, 3.0, 3.0, 4.0], actions.Select(a => a.Time));
        Assert.Equal(["touch", "call", "hand", "pinch", "quit"], actions.Select(a => a.Verb));
        Assert.Equal(["right", "0.1", "1.2", "-0.4"], actions[2].Arguments);
        Assert.Equal(3, actions[1].Line);
    }

    [Theory]
    [InlineData("1 jump", "line 1: unknown verb 'jump'")]
    [InlineData("x touch A", "line 1: 'x' is not a time")]
    [InlineData("2 quit\n1 quit", "line 2: time 1 comes before")]
    [InlineData("1 pinch middle on", "line 1: pinch takes")]
    [InlineData("1 key Banana", "line 1: key takes")]
    [InlineData("1 call Obj Method", "line 1: call takes")]
    [InlineData("1 touch", "line 1: touch takes")]
    [InlineData("5", "line 1: a time needs a verb")]
    [InlineData("1 touchscreen press 1 10 10", "line 1: touchscreen takes")]
    [InlineData("1 touchscreen down one 10 10", "line 1: touchscreen takes")]
    [InlineData("1 touchscreen down 1 10", "line 1: touchscreen takes")]
    public void A_wrong_line_is_reported_with_its_number(string script, string message)
    {
        var ex = Assert.Throws<FormatException>(() => AutomationScript.Parse(script));
        Assert.StartsWith(message, ex.Message);
    }
}
