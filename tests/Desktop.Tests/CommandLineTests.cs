/*
 * Checks the command line parser through its result, which holds either options or a one-line
 * error. Two tables carry most of the cases: bad arguments with a fragment of the expected
 * message, and good ones with the option values they must set. Read looks those values up by
 * property path, so a new option needs only a new row. The remaining tests cover what a row cannot
 * express, such as brick sizes, help among errors and the usage text.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using OreIsles.Launcher;

namespace OreIsles.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Splits on spaces and drops empty pieces, so "" stands for no arguments at all, and no single
    /// argument in the tables can contain a space.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Each row gives arguments and a part of the message. An option that lacks its value does not
    /// swallow the next one, so --data-dir --fresh is an error, while -3 does reach --frames as a
    /// value and is refused for its sign. 3000000000 is refused because it is above 2147483647, the
    /// largest 32-bit whole number. 12OOx720 is written with two letters O, and 32x32 is well
    /// formed but still refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--data-dir --fresh", "--data-dir needs a value")]
    [InlineData("--scene=", "--scene needs a value")]
    [InlineData("--frames 0", "positive whole number, got '0'")]
    [InlineData("--frames -3", "positive whole number, got '-3'")]
    [InlineData("--frames 1.5", "positive whole number, got '1.5'")]
    [InlineData("--frames many", "positive whole number, got 'many'")]
    [InlineData("--seed 12abc", "--seed needs a whole number, got '12abc'")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--window 1280", "WIDTHxHEIGHT")]
    [InlineData("--window x720", "WIDTHxHEIGHT")]
    [InlineData("--window 1280x", "WIDTHxHEIGHT")]
    [InlineData("--window 32x32", "WIDTHxHEIGHT")]
    [InlineData("--window 12OOx720", "WIDTHxHEIGHT")]
    [InlineData("--fresh=yes", "--fresh takes no value")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("play", "unknown command 'play'")]
    [InlineData("save", "'save' needs a subcommand")]
    [InlineData("save wipe", "unknown subcommand 'save wipe'")]
    [InlineData("save show extra", "'save show' takes no arguments")]
    [InlineData("save set LEVEL int", "usage: save set KEY int|float VALUE")]
    [InlineData("save set LEVEL bool 1", "the type must be int or float, got 'bool'")]
    [InlineData("save set LEVEL int 1.5", "'1.5' is not a 32-bit whole number")]
    [InlineData("save set LEVEL int 3000000000", "is not a 32-bit whole number")]
    [InlineData("save set SPEED float fast", "'fast' is not a number")]
    [InlineData("save show --fresh", "'save' takes only --data-dir and --verbose")]
    [InlineData("check-content now", "'check-content' takes no arguments")]
    [InlineData("build-level --fresh", "'build-level' takes only --seed and --verbose")]
    [InlineData("author", "'author' needs a subcommand")]
    [InlineData("author paint Game", "unknown subcommand 'author paint'")]
    [InlineData("author list", "usage: author list SCENE [NODE]")]
    [InlineData("author list Game World extra", "usage: author list SCENE [NODE]")]
    [InlineData("author run Game World", "usage: author run SCENE NODE OPERATION")]
    [InlineData("author add Game World", "usage: author add SCENE NODE COMPONENT")]
    [InlineData("author set Game World Island.isToggle", "usage: author set SCENE NODE COMPONENT.FIELD VALUE")]
    [InlineData("author brick Game World/Wall 2 1", "usage: author brick SCENE NODE LENGTH WIDTH HEIGHT")]
    [InlineData("author brick Game World/Wall 2 1 4 8", "usage: author brick SCENE NODE LENGTH WIDTH HEIGHT")]
    [InlineData("author list Game --seed 3", "'author list' takes only --verbose, not --seed")]
    [InlineData("author run Game World Op --fresh", "'author run' takes only --seed and --verbose, not --fresh")]
    [InlineData("events --tail 0", "--tail needs a positive whole number, got '0'")]
    [InlineData("events --tail", "--tail needs a value")]
    [InlineData("events all", "'events' takes no arguments")]
    [InlineData("events --fresh", "'events' takes only --data-dir, --verbose, --tail")]
    [InlineData("reminders --tail 2", "'reminders' takes only --data-dir, --verbose")]
    [InlineData("--headless --tail 2", "--tail only goes with the events command")]
    [InlineData("--no-analytics=yes", "--no-analytics takes no value")]
    public void Parse_BadArguments_GiveOneLineError(string args, string expected)
    {
        var result = CommandLine.Parse(Split(args));

        Assert.True(result.IsError);
        // A failed parse gives no options at all, so a caller cannot go on with half of them.
        Assert.Null(result.Options);
        Assert.Contains(expected, result.Error);
        Assert.DoesNotContain('\n', result.Error!);
    }

    /// <summary>
    /// Each expected pair is a property path and its value as text; properties that a row does not
    /// name are not checked. Nothing after the equals sign means null or empty, so the first row
    /// also proves that no save command is set. When an option is repeated the last one wins:
    /// --seed 1 --seed 9 gives 9.
    /// </summary>
    [Theory]
    [InlineData("", "Seed=1 Frames= Headless=False Width=1280 Height=720 Scene= Save=")]
    [InlineData("--seed 42 --frames 30", "Seed=42 Frames=30")]
    [InlineData("--seed=-7", "Seed=-7")]
    [InlineData("--window 800x600 --fullscreen", "Width=800 Height=600 Fullscreen=True")]
    [InlineData("--headless --frames 5 --scene RenderTest", "Headless=True Frames=5 Scene=RenderTest")]
    [InlineData("--data-dir /tmp/isles --fresh --verbose", "DataDir=/tmp/isles Fresh=True Verbose=True")]
    [InlineData("--screenshot out/a.png --dump-scene s.json --shadows", "Screenshot=out/a.png DumpScene=s.json Shadows=True")]
    [InlineData("--seed 1 --seed 9", "Seed=9")]
    [InlineData("--autoplay --no-msaa --debug-colliders", "Autoplay=True NoMultisample=True DebugColliders=True")]
    [InlineData("check-content", "Tool=check-content")]
    [InlineData("build-level --seed 3", "Tool=build-level Seed=3")]
    [InlineData("save show --data-dir d", "DataDir=d Save.Action=Show")]
    [InlineData("author list Game", "Author.Action=List Author.Scene=Game Author.Node=")]
    [InlineData("author ops my/copy.json World", "Author.Action=Ops Author.Scene=my/copy.json Author.Node=World")]
    [InlineData("author run Game World/Tools IslandGenerator.GenerateBlocks --seed 4", "Author.Action=Run Author.Node=World/Tools Author.Operation=IslandGenerator.GenerateBlocks Author.Seed=4")]
    [InlineData("author set Game Tools IslandGenerator.length -3", "Author.Action=Set Author.Field=IslandGenerator.length Author.Value=-3")]
    [InlineData("author add Game Island Island", "Author.Action=Add Author.Node=Island Author.Component=Island")]
    [InlineData("save set LEVEL int -12", "Save.Action=Set Save.Key=LEVEL Save.Kind=Int Save.IntValue=-12")]
    [InlineData("save set SPEED float 2.5", "Save.Action=Set Save.Key=SPEED Save.Kind=Float Save.FloatValue=2.5")]
    [InlineData("--headless --no-analytics", "Headless=True NoAnalytics=True Records=")]
    [InlineData("events --data-dir d", "DataDir=d Records.Kind=events Records.Tail=")]
    [InlineData("events --tail 5", "Records.Kind=events Records.Tail=5")]
    [InlineData("reminders", "Records.Kind=reminders")]
    public void Parse_GoodArguments_SetOptions(string args, string expected)
    {
        var result = CommandLine.Parse(Split(args));

        Assert.False(result.IsError, result.Error);
        foreach (var pair in Split(expected))
        {
            // Cuts at the first equals sign: "Save.Kind=Int" gives the path Save.Kind and the
            // value Int, and "Frames=" gives an empty value.
            var (path, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            Assert.Equal(value, Read(result.Options!, path));
        }
    }

    [Fact]
    public void Parse_AuthorBrick_KeepsTheThreeSizesInOrder()
    {
        var result = CommandLine.Parse(Split("author brick my/wall.json World/Wall/Brick 2 0.5 4"));

        Assert.False(result.IsError, result.Error);
        var author = result.Options!.Author!;
        Assert.Equal(OreIsles.Game.Authoring.AuthorAction.Brick, author.Action);
        Assert.Equal(("my/wall.json", "World/Wall/Brick"), (author.Scene, author.Node));
        // The sizes are still text at this stage, in the order length, width, height, so 0.5 must
        // come through exactly as typed.
        Assert.Equal(["2", "0.5", "4"], author.Sizes!);
    }

    [Fact]
    public void Parse_HelpAmongBadArguments_StillShowsHelp()
    {
        // Both --bogus and --frames 0 are errors on their own, and help stands last, so this also
        // shows that parsing does not stop at the first error.
        var result = CommandLine.Parse(["--bogus", "--frames", "0", "--help"]);

        Assert.False(result.IsError);
        Assert.True(result.Options!.Help);
    }

    [Fact]
    public void Usage_EveryOptionItNames_IsAccepted()
    {
        var usage = CommandLine.Usage("/data");
        // Collects each distinct word that starts with two dashes and a lower-case letter, so an
        // option added to the usage text is tested without a change here.
        var options = Regex.Matches(usage, @"--[a-z][a-z-]+").Select(m => m.Value).Distinct().ToList();

        Assert.Contains("--dump-scene", options);
        // Guards the loop below: if the pattern found little or nothing, the loop would pass
        // without testing much.
        Assert.True(options.Count >= 13, string.Join(" ", options));
        foreach (var option in options)
        {
            // Only an unknown option fails the test. One that needs a value, such as --data-dir,
            // finds --window after it and gives a different error, which is accepted; the error is
            // null when parsing succeeds.
            var result = CommandLine.Parse([option, "--window", "640x480"]);
            Assert.DoesNotContain("unknown option", result.Error ?? "");
        }
        Assert.Contains("/data", usage);
    }

    /// <summary>
    /// Follows a dotted path through public properties by reflection. A null on the way ends the
    /// walk and gives "", so "Save=" matches when there is no save command. A misspelt name on an
    /// object that exists throws and does not pass as empty.
    /// </summary>
    private static string Read(object target, string path)
    {
        object? value = target;
        foreach (var member in path.Split('.'))
            value = value?.GetType().GetProperty(member)!.GetValue(value);
        // The invariant culture keeps 2.5 from becoming 2,5 on some machines; enums come out as
        // their names and booleans as True or False, as the table writes them.
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }
}
