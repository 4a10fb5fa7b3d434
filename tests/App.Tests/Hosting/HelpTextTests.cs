using System.Reflection;
using System.Text.RegularExpressions;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests.Hosting;

/// <summary>
/// The help text and the parser are written apart: every option and command the parser takes is in
/// the help (each command in the usage line too), and every option the help names is taken.
/// </summary>
public sealed partial class HelpTextTests
{
    /// <summary>What the parser compares the words of a command line with: its literals that are an option or a command.</summary>
    private static readonly string[] s_parsed = [.. MethodLiterals.Of(typeof(CommandLine).GetMethod(nameof(CommandLine.Parse), BindingFlags.Public | BindingFlags.Static)!)
        .Where(l => Word().IsMatch(l)).Distinct()];

    private static readonly string[] s_helpLines = CommandLine.Usage.Split('\n');

    [Fact]
    public void Every_option_the_parser_takes_is_in_the_help()
    {
        var options = s_parsed.Where(w => w.StartsWith('-')).ToArray();
        Assert.Contains("--headless", options);
        Assert.Empty(options.Except(HelpOptions()));
    }

    [Fact]
    public void Every_command_the_parser_takes_is_in_the_help_and_its_usage_line()
    {
        var commands = s_parsed.Where(w => !w.StartsWith('-')).ToArray();
        Assert.Contains("observe", commands);
        Assert.Empty(commands.Except(HelpCommands()));
        var usage = Regex.Match(s_helpLines[0], @"^usage: fire-drill \[([a-z|]+)\] \[options\]$");
        Assert.True(usage.Success, s_helpLines[0]);
        Assert.Equal(commands.Order(), usage.Groups[1].Value.Split('|').Order());
    }

    [Fact]
    public void Every_option_and_command_the_help_names_is_taken()
    {
        Assert.All(HelpCommands(), c => CommandLine.Parse([c]));
        var refused = HelpOptions().Where(o => !Taken(o)).ToArray();
        Assert.Empty(refused);
    }

    /// <summary>
    /// Taken by some command: after the trainee's or the observer's word it is not an unknown option.
    /// Whatever else the parser says of it alone (a value missing, an option of the other command) is
    /// its own business.
    /// </summary>
    private static bool Taken(string option) => new[] { "train", "observe", "results" }.Any(command =>
    {
        try
        {
            CommandLine.Parse([command, option]);
            return true;
        }
        catch (HelpRequestedException)
        {
            return true;
        }
        catch (UsageException ex)
        {
            return ex.Message != $"unknown option '{option}'";
        }
    });

    /// <summary>Every option written anywhere in the help, in its list or in a description.</summary>
    private static string[] HelpOptions() =>
        [.. OptionInText().Matches(CommandLine.Usage).Select(m => m.Value).Distinct()];

    /// <summary>The commands the help's first block lists, one a line, each its line's first word.</summary>
    private static string[] HelpCommands() =>
        [.. s_helpLines.Skip(1).TakeWhile(l => l != "options:")
            .Select(l => CommandEntry().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value)];

    [GeneratedRegex(@"^(--?[a-z][a-z-]*|[a-z]+)$")]
    private static partial Regex Word();

    [GeneratedRegex(@"(?<![\w-])--?[a-z][a-z-]*")]
    private static partial Regex OptionInText();

    [GeneratedRegex(@"^  ([a-z]+) ")]
    private static partial Regex CommandEntry();
}
