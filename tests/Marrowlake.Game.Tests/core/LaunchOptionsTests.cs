/*
 * Runs LaunchOptionsParser.Parse on argument lists and checks either the options it yields or the
 * error text it gives. The parser takes the level bound and the environment as arguments, so the
 * data folder checks do not depend on the variables of the machine that runs them. Lines meant to
 * parse mostly go through the Ok helper, which unwraps the options; lines meant to be refused look
 * at the result's Ok and Error. Some cases name real paths such as /tmp and /proc/self/status, so
 * they expect a system that has them.
 */
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Tests.Core;

public sealed class LaunchOptionsTests
{
    // The bound a game of fifty levels hands the parser.
    private const int Levels = 50;

    /// <summary>
    /// HOME has a value here and any other name gives null, which stands for a variable that is not
    /// set.
    /// </summary>
    private static readonly Func<string, string?> Env = name => name switch
    {
        "HOME" => "/home/player",
        _ => null,
    };

    private static LaunchOptions Ok(params string[] args)
    {
        var r = LaunchOptionsParser.Parse(args, Levels, Env);
        // The parser's error is the assertion's message, so an unexpected refusal shows up in the
        // parser's own words. The options are unwrapped after this check has passed.
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void No_arguments_give_the_portrait_window_and_the_usual_data_folder()
    {
        var o = Ok();
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("/home/player/.local/share/marrowlake", o.DataDirectory);
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        Assert.False(o.Autoplay || o.NoAudio || o.Headless);

        // The lambda answers for one name and passes the rest to Env, so HOME is still there to
        // fall back on when the XDG path is refused.
        var xdg = LaunchOptionsParser.Parse(Array.Empty<string>(), Levels, n => n == "XDG_DATA_HOME" ? "/data/xdg" : Env(n)).Options!;
        Assert.Equal("/data/xdg/marrowlake", xdg.DataDirectory);
        var relativeXdg = LaunchOptionsParser.Parse(Array.Empty<string>(), Levels, n => n == "XDG_DATA_HOME" ? "relative" : Env(n)).Options!;
        Assert.Equal("/home/player/.local/share/marrowlake", relativeXdg.DataDirectory); // a relative XDG path is ignored
        var homeless = LaunchOptionsParser.Parse(Array.Empty<string>(), Levels, _ => null);
        Assert.True(homeless.Ok); // the store says what is missing when it needs the folder
        Assert.Null(homeless.Options!.DataDirectory);
    }

    [Fact]
    public void Every_option_is_read_in_either_spelling()
    {
        // Both "--name value" and "--name=value" appear. The -42 is read as a value although it
        // starts with a dash, while "--frames --autoplay" in the cases below counts as a missing
        // value. --screenshot needs --frames, and --quit-after-outcome needs --autoplay, so each
        // pair is given together.
        var o = Ok("--data-dir", "/tmp/ml-data", "--window", "720x1280", "--scene", "MenuScene", "--frames", "60",
            "--screenshot=/tmp/shot.png", "--level=7", "--autoplay", "--no-audio", "--headless", "--quit-after-outcome", "1.5", "--seed", "-42");
        Assert.Equal("/tmp/ml-data", o.DataDirectory);
        Assert.Equal("/tmp/ml-data", o.DataDir);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("MenuScene", o.Scene);
        Assert.Equal(60, o.Frames);
        Assert.Equal("/tmp/shot.png", o.ScreenshotPath);
        Assert.Equal(7, o.Level);
        Assert.True(o.Autoplay && o.NoAudio && o.Headless);
        Assert.Equal(1.5, o.QuitAfterOutcome);
        Assert.Equal(-42, o.Seed);
        // These two are parsed on their own because --frame-times and --fps are both refused
        // beside --headless, which the long line above includes.
        Assert.Equal("/tmp/frames.csv", Ok("--frame-times=/tmp/frames.csv").FrameTimesPath);
        Assert.Equal(144, Ok("--fps", "144").Fps);
    }

    [Theory]
    [InlineData("--window big", "--window 'big'")]
    [InlineData("--window 540x", "WIDTHxHEIGHT")]
    [InlineData("--window 50x960", "from 120 to 8192")]
    [InlineData("--window 99999x960", "from 120 to 8192")]
    [InlineData("--frames 0", "--frames '0'")]
    [InlineData("--frames -5", "--frames '-5'")]
    [InlineData("--frames ten", "--frames 'ten'")]
    [InlineData("--level 51", "from 1 to 50")]
    [InlineData("--level 0", "from 1 to 50")]
    [InlineData("--level 1.5", "--level '1.5'")]
    [InlineData("--screenshot /tmp/a.png", "--screenshot needs --frames")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --autoplay", "--frames needs a value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--frames 1 --frames 2", "given twice")]
    [InlineData("--autoplay=yes", "takes no value")]
    [InlineData("--data-dir /proc/self/status", "that is a file")]
    [InlineData("--screenshot /tmp --frames 1", "that is a folder")]
    [InlineData("--quit-after-outcome 2", "needs --autoplay")]
    [InlineData("--quit-after-outcome -1 --autoplay", "seconds from 0 to 3600")]
    [InlineData("--quit-after-outcome NaN --autoplay", "seconds from 0 to 3600")]
    [InlineData("--quit-after-outcome 4000 --autoplay", "seconds from 0 to 3600")]
    [InlineData("--frame-times /tmp", "that is a folder")]
    [InlineData("--seed many", "--seed 'many'")]
    [InlineData("--seed 1.5", "--seed '1.5'")]
    [InlineData("--frame-times /tmp/f.csv --headless --frames 1", "does not go with --headless")]
    [InlineData("--fps 5", "from 10 to 360")]
    [InlineData("--fps 30 --headless --frames 1", "does not go with --headless")]
    [InlineData("--edit /tmp", "that is a folder")]
    [InlineData("--edit /tmp/a.json --level 3", "--edit opens the editor")]
    [InlineData("--edit /tmp/a.json --autoplay", "--edit opens the editor")]
    public void A_bad_value_says_what_is_wrong(string commandLine, string expected)
    {
        // The line is cut at each space with no quoting, so a case here cannot carry a value that
        // has a space in it.
        var r = LaunchOptionsParser.Parse(commandLine.Split(' '), Levels, Env);
        Assert.False(r.Ok);
        // A fragment is enough, so the wording around it may change without breaking the case.
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void Control_characters_in_a_bad_value_never_reach_the_message()
    {
        var r = LaunchOptionsParser.Parse(new[] { "--window", "\u001b[31mred\u0007" }, Levels, Env);
        Assert.False(r.Ok);
        Assert.DoesNotContain('\u001b', r.Error!);
        Assert.DoesNotContain('\u0007', r.Error!);
        // A line break inside a scene name makes the whole parse fail; it is not stripped and
        // accepted.
        Assert.False(LaunchOptionsParser.Parse(new[] { "--scene", "Menu\nScene" }, Levels, Env).Ok);
    }

    [Fact]
    public void Help_is_asked_for_not_an_error()
    {
        // The help flag comes after an ordinary option, so the parser has to notice it beyond the
        // first argument.
        var r = LaunchOptionsParser.Parse(new[] { "--frames", "3", "--help" }, Levels, Env);
        Assert.True(r.HelpRequested);
        Assert.Null(r.Error);
        Assert.Contains("--screenshot FILE", LaunchOptions.Usage);
    }
}
