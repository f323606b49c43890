/*
 * Checks how machine-wide defaults are read from a JSON file and the environment, and how they
 * rank against command-line flags and a learner's saved choices. Most tests write a small config
 * into a temporary folder, load it with a lookup function standing in for the environment, and
 * compare the values and the warnings collected in a memory log. The last test starts the real
 * program on such a config and reads the log and player folder it leaves behind.
 */
using Wordbite.Desktop.Tests.Robustness;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Desktop.Tests;

/// <summary>A computer's own defaults for every player (a school's server, topic, text size, colours).</summary>
public sealed class MachineConfigTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wordbite-machine-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Named like the framework's class, which it hides here, so calls to that class are spelled
    /// System.IO.File. A second call in one test would overwrite the first config.
    /// </summary>
    private string File(string text)
    {
        string file = Path.Combine(dir, "config.json");
        System.IO.File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// A null expectation means no default is set. The first row shows that a comment and a
    /// trailing comma are accepted. In the fourth, "125" in quotes is refused where the number 125
    /// passes, and each bad key costs only itself. In the fifth, the cut-off JSON loses even the
    /// server that precedes the cut.
    /// </summary>
    public static TheoryData<string, string?, string?, int?, int?, string?, string[]> Files => new()
    {
        // file, WORDBITE_SERVER, then the server, topic, text size and theme used, and what the warnings name
        {
            """
            // the school's settings
            { "server": "http://wordbite.school.test:5190", "topic": 13, "textSize": 125, "theme": "contrast", }
            """,
            null, "http://wordbite.school.test:5190", 13, 125, "contrast", []
        },
        { """{ "server": "http://a.test" }""", "https://b.test/", "https://b.test/", null, null, null, [] },
        { """{ "server": "http://a.test" }""", "ftp://b.test", "http://a.test", null, null, null, ["WORDBITE_SERVER"] },
        {
            """{ "server": "file:///etc", "topic": 7, "textSize": "125", "theme": "pink", "colour": 1, "topic2": 0 }""",
            null, null, null, null, null, ["\"server\"", "\"topic\" is 7", "\"textSize\"", "\"theme\"", "\"colour\"", "\"topic2\""]
        },
        { """{ "server": "http://a.test", """, null, null, null, null, null, ["cannot be read"] },
        { """[ "http://a.test" ]""", null, null, null, null, null, ["not a JSON object"] },
    };

    [Theory, MemberData(nameof(Files))]
    public void The_file_and_the_environment_give_the_defaults_and_each_unusable_value_is_named(
        string text, string? serverVariable, string? server, int? topic, int? textSize, string? theme, string[] warned)
    {
        string file = File(text);
        var log = new MemoryLog();
        // Any other variable looked up yields null, so the path passed to Load is the one read.
        var env = new Dictionary<string, string?> { [MachineConfig.ServerVariable] = serverVariable };

        var config = MachineConfig.Load(name => env.GetValueOrDefault(name), file, log);

        Assert.Equal((server, topic, textSize, theme), (config.Server, config.Topic, config.TextSize, config.Theme));
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        // The count catches surplus warnings, which the name search below would let through: six
        // bad keys must give exactly six.
        Assert.Equal(warned.Length, warnings.Count);
        foreach (string named in warned) Assert.Contains(warnings, w => w.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void The_environment_can_name_another_file_and_a_missing_one_is_said()
    {
        string other = File("""{ "topic": 0 }""");
        var log = new MemoryLog();

        // Topic 0 is a real choice, distinct from null for no topic.
        Assert.Equal(0, MachineConfig.Load(n => n == MachineConfig.FileVariable ? other : null, "/no/such/config.json", log).Topic);
        Assert.Equal(MachineConfig.None, MachineConfig.Load(_ => null, "/no/such/config.json", log));
        // Must stay ahead of the next load, which adds a warning to this same log. A missing file
        // at the usual path is silent; one named by the variable is not.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);

        Assert.Equal(MachineConfig.None, MachineConfig.Load(n => n == MachineConfig.FileVariable ? "/no/such/school.json" : null, "/no/such/config.json", log));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("/no/such/school.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flag_wins_over_the_machine_and_a_learners_own_choice_wins_over_its_defaults()
    {
        var machine = new MachineConfig { Server = "http://school.test", TextSize = 150, Theme = "dark" };
        Assert.Equal("http://flag.test", machine.ApplyTo(new DesktopOptions { Server = "http://flag.test" }).Server);
        Assert.Equal("http://school.test", machine.ApplyTo(new DesktopOptions()).Server);

        var own = new MemoryKeyValueStore();
        var store = machine.Defaults(own);
        Assert.Equal((150, "dark"), (store.GetInt("textSize", 100), store.GetString("theme", "light")));
        // A key the machine does not set still gets the caller's fallback.
        Assert.Equal(7, store.GetInt("openedLevel", 7));

        store.SetInt("textSize", 100);
        store.SetString("theme", "light");
        // The fallbacks differ from the saved values, so 100 and "light" can only come from the
        // store, not from the machine's 150 and "dark" either.
        Assert.Equal((100, "light"), (store.GetInt("textSize", 125), store.GetString("theme", "dark")));
        Assert.Equal((100, "light"), (own.GetInt("textSize", 0), own.GetString("theme", "")));
        Assert.Same(own, MachineConfig.None.Defaults(own));
    }

    [WindowFact]
    public void The_program_plays_the_machines_topic_for_a_new_learner_and_says_where_its_defaults_came_from()
    {
        using var run = new ProgramRun();
        string config = File("""{ "topic": 13, "textSize": 150 }""");
        var start = run.StartInfo("--screenshot", Path.Combine(run.Folder, "shot.png"));
        // Set for the child process only, leaving the test process's own environment alone.
        start.Environment[MachineConfig.FileVariable] = config;

        using (var process = System.Diagnostics.Process.Start(start)!)
        {
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the program did not finish");
            Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
        }

        string log = System.IO.File.ReadAllText(Path.Combine(run.DataDir, "logs", "wordbite.log"));
        Assert.Contains("machine-wide settings: topic 13, text size 150 %", log);
        Assert.True(Directory.Exists(Path.Combine(run.PlayerDir, "apps", "13")), "the new learner's game was not on topic 13");
        // The defaults are not written into the learner's settings: they stay the machine's.
        Assert.DoesNotContain("textSize", System.IO.File.ReadAllText(Path.Combine(run.PlayerDir, "apps", "13", "settings.json")));
    }
}
