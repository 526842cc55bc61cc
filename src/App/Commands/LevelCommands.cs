using System.CommandLine;
using Corvane.Quorbit;

namespace Quorbit.App;

/// <summary>The level tool commands: speed-level, and levels make / check / bench. Results go to standard output.</summary>
internal static class LevelCommands
{
    public static IEnumerable<Command> Create()
    {
        yield return SpeedLevel();
        yield return Levels();
    }

    // The writers of the invocation (the console unless the caller gave others).
    static TextWriter Output(ParseResult result) => result.InvocationConfiguration.Output;
    static TextWriter Error(ParseResult result) => result.InvocationConfiguration.Error;

    static Command SpeedLevel()
    {
        // Taken as text so that a bad seed gets our own message and exit code 2.
        var seed = new Option<string>("--seed") { Description = "The seed of the speed level, a 32-bit integer." };
        var command = new Command("speed-level", "Print the three mazes of a speed level as one JSON line.");
        command.Options.Add(seed);
        command.SetAction(result => LevelTools.SpeedLevel(result.GetValue(seed), Output(result), Error(result)));
        return command;
    }

    static Command Levels()
    {
        var levels = new Command("levels", "Make, check and time the level documents.");

        var output = new Option<string>("--out") { Description = "The folder to write the level set to (assets/levels in the repository)." };
        var make = new Command("make", "Generate the shipped level set and its manifest.");
        make.Options.Add(output);
        make.SetAction(result => LevelTools.Make(result.GetValue(output), Output(result), Error(result)));
        levels.Subcommands.Add(make);

        var files = new Argument<string[]>("FILE") { Description = "Level documents to check; by default every file of the manifest.", Arity = ArgumentArity.ZeroOrMore };
        var folder = new Option<string>("--dir") { Description = "The folder holding levels.json (default: the shipped levels)." };
        var check = new Command("check", "Check level documents: table sizes, one way out, nothing opened inside the room.");
        check.Arguments.Add(files);
        check.Options.Add(folder);
        check.SetAction(result => LevelTools.Check(result.GetValue(files) ?? Array.Empty<string>(), result.GetValue(folder), Output(result)));
        levels.Subcommands.Add(check);

        var from = new Option<int>("--from") { Description = "The first seed.", DefaultValueFactory = _ => 0 };
        var count = new Option<int>("--count") { Description = "How many consecutive seeds.", DefaultValueFactory = _ => 30000 };
        var bench = new Command("bench", "Time the speed-level generator over consecutive seeds.");
        bench.Options.Add(from);
        bench.Options.Add(count);
        bench.SetAction(result => LevelTools.Bench(result.GetValue(from), Math.Max(0, result.GetValue(count)), Output(result)));
        levels.Subcommands.Add(bench);

        return levels;
    }
}
