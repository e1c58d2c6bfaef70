/*
 * Exercises the game log through its outputs: the file in the data folder, the Recent list, the
 * Logged event and the console. It checks that markup tags are stripped or turned into ANSI
 * escapes, that plain lines allocate nothing, and that failing files, listeners or context objects
 * do not stop logging. Log state is static, and console writers are set on the current host
 * context, so tests that replace a writer put it back in a finally block.
 */
namespace Glimmet.Engine.Tests;

public sealed class LogTests : PlatformTestBase
{
    /// <summary>
    /// Escape character plus bracket, the start of an ANSI control sequence.
    /// </summary>
    const string E = "\u001b[";

    string LogFile => DataFile("game.log");

    /// <summary>
    /// Cuts the first 13 characters of a line, 12 of time stamp and one space, so "03:04:05.678
    /// Info: x" becomes "Info: x". A line shorter than that would throw.
    /// </summary>
    static string[] FileLines(string path)
    {
        // The log keeps the file open; read it shared.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        // Each line starts with "HH:mm:ss.fff "; compare what follows.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[13..]).ToArray();
    }

    /// <summary>
    /// In the ANSI column 1 and 22 switch bold on and off, 3 and 23 italic, "38;2;r;g;b" sets a
    /// colour and 39 the default one. For example #4B2A5C gives 75;42;92, and the alpha in
    /// #FF8FC880 is dropped. Nested bold writes one pair only. The final reset appears only if an
    /// escape was written, so the stray closing tags leave plain text.
    /// </summary>
    public static TheoryData<string, string, string> Tags => new()
    {
        // input, stripped, ANSI
        { "plain", "plain", "plain" },
        { "<b>Bold</b> text", "Bold text", $"{E}1mBold{E}22m text{E}0m" },
        { "<i>it</i>", "it", $"{E}3mit{E}23m{E}0m" },
        { "<color=red>R</color>", "R", $"{E}38;2;255;0;0mR{E}39m{E}0m" },
        { "<COLOR=Orange>o</Color>", "o", $"{E}38;2;255;165;0mo{E}39m{E}0m" },
        { "<color=#4B2A5C>p</color>", "p", $"{E}38;2;75;42;92mp{E}39m{E}0m" },
        { "<color=#FF8FC880>a</color>", "a", $"{E}38;2;255;143;200ma{E}39m{E}0m" },
        { "<color=\"lime\">g</color>", "g", $"{E}38;2;0;255;0mg{E}39m{E}0m" },
        // a closing colour tag goes back to the outer colour
        { "<color=red>a<color=blue>b</color>c</color>", "abc",
            $"{E}38;2;255;0;0ma{E}38;2;0;0;255mb{E}38;2;255;0;0mc{E}39m{E}0m" },
        { "<b><b>x</b>y</b>", "xy", $"{E}1mxy{E}22m{E}0m" },
        { "<size=20>big</size> <size=150%>x</size>", "big x", "big x" },
        // an unclosed tag still ends in a reset
        { "<b>open", "open", $"{E}1mopen{E}0m" },
        // what is not one of the tags stays as it is
        { "a < b > c", "a < b > c", "a < b > c" },
        { "<color=notacolor>x</color>", "<color=notacolor>x", "<color=notacolor>x" },
        { "<color=#12345>x", "<color=#12345>x", "<color=#12345>x" },
        { "<size=big>x", "<size=big>x", "<size=big>x" },
        { "<u>x</u> <b", "<u>x</u> <b", "<u>x</u> <b" },
        { "1 << 2 <b>x</b>", "1 << 2 x", $"1 << 2 {E}1mx{E}22m{E}0m" },
        { "stray </b></color>", "stray ", "stray " },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Tags_are_stripped_or_turned_into_ansi(string input, string stripped, string ansi)
    {
        Assert.Equal(stripped, Log.StripTags(input));
        Assert.Equal(ansi, RichText.ToAnsi(input));
    }

    sealed class Named(string name)
    {
        public override string ToString() => name;
    }

    /// <summary>
    /// Stands for a context object that fails while being described; the log must put the type and
    /// exception names in its place.
    /// </summary>
    sealed class Broken
    {
        public override string ToString() => throw new InvalidOperationException("no");
    }

    [Fact]
    public void Lines_reach_the_file_recent_and_the_event_in_plain_text()
    {
        var events = new List<(LogLevel, string)>();
        // Listeners receive the level separately, so their text lacks the "Info: " prefix that
        // Recent and the file carry.
        Log.Logged += (level, text) => events.Add((level, text));

        Log.Info("<color=lime>Ready</color>");
        Log.Warning("Missing <b>clip</b>", new Named("Door"));
        Log.Error("Bad", new Broken());

        string[] expected = ["Info: Ready", "Warning: Missing clip [Door]", "Error: Bad [Broken: ToString threw InvalidOperationException]"];
        Assert.Equal(expected, Log.Recent);
        Assert.Equal(expected, FileLines(LogFile));
        Assert.Equal(
            [(LogLevel.Info, "Ready"), (LogLevel.Warning, "Missing clip [Door]"), (LogLevel.Error, "Bad [Broken: ToString threw InvalidOperationException]")],
            events);
    }

    [Fact]
    public void A_tagged_line_costs_little_more_than_its_own_two_strings()
    {
        // The stripped text and the prefixed line of a 45-character line take about 240 bytes; making the file's
        // path, the time stamp, a builder and a colour stack for every line took as much again.
        Log.Quiet = true;
        const string line = "Request created for <color=cyan>Sofa </color>in GYM";
        // The first call pays for opening the file and making buffers, so the measured call shows
        // the running cost only.
        Log.Info(line);
        long allocated = Allocations.Least(() => Log.Info(line));
        Assert.Equal("Info: Request created for Sofa in GYM", Log.Recent[^1]);
        Assert.True(allocated < 400, $"a line allocated {allocated} B");
    }

    /// <summary>Counts what it is given and keeps nothing, so a write to it allocates nothing of its own.</summary>
    sealed class CountingWriter : TextWriter
    {
        /// <summary>
        /// TextWriter's other Write overloads come down to the single-character one, so this ends
        /// up counting all characters written.
        /// </summary>
        public int Chars;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => Chars++;
    }

    [Fact]
    public void A_plain_line_costs_nothing_beyond_its_own_message()
    {
        // A line without tags or a context used to make its prefixed copy, its file line pieces and its console text.
        const string line = "Setting Showing to True";
        var console = new CountingWriter();
        string? raised = null;
        Log.Logged += (_, text) => raised = text;
        var writer = HostContext.Current.Log;
        writer.ConsoleOut = console;
        int quietLines = 0;
        try
        {
            // Quiet must come first: quietLines then holds the number of lines logged before the
            // console was switched on, which the last check subtracts.
            foreach (bool quiet in new[] { true, false })
            {
                Log.Quiet = quiet;
                Log.Info(line); // the file opened, the buffers made
                long allocated = Allocations.Least(() => Log.Info(line));
                Assert.True(allocated == 0, $"a plain line (quiet {quiet}) allocated {allocated} B");
                // The listener must get the very string passed in, not an equal copy, since a copy
                // would be an allocation.
                Assert.Same(line, raised);
                if (quiet) quietLines = Log.Recent.Count;
            }
        }
        finally
        {
            writer.ConsoleOut = null;
        }

        string[] lines = FileLines(LogFile);
        // Holds only while both rounds together log no more than RecentCapacity lines, because
        // Recent drops old lines and the file does not.
        Assert.Equal(Log.Recent.Count, lines.Length);
        Assert.All(lines, l => Assert.Equal("Info: " + line, l));
        Assert.Equal(lines, Log.Recent);
        // Only the lines after the quiet round reached the console, each as prefix, message and
        // line end.
        Assert.Equal(("Info: " + line + Environment.NewLine).Length * (lines.Length - quietLines), console.Chars);
    }

    [Fact]
    public void The_file_is_truncated_once_per_run_and_appended_after()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(LogFile, "old run\n");

        Log.Info("one");
        // The next line has to reopen the file. Since the run is the same, it appends and "one"
        // survives.
        Log.CloseFile();
        Log.Info("two");

        Assert.Equal(["Info: one", "Info: two"], FileLines(LogFile));

        // Starting a new run makes the next opening truncate the file, which removes "one" and
        // "two".
        Log.ResetForTests(); // a new run
        Log.Quiet = true;
        Log.Info("three");
        Assert.Equal(["Info: three"], FileLines(LogFile));
    }

    [Fact]
    public void The_file_follows_the_data_folder_and_carries_the_wall_clock_time()
    {
        WallClock.Set(() => new DateTime(2030, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc));
        string first = Dir + "-first";
        try
        {
            DataFolder.Override(first);
            Log.Info("early");
            // Changing the folder after a line has been written must send the next line to a new
            // file, leaving "early" alone in the first.
            DataFolder.Override(Dir);
            Log.Info("late");

            Assert.Equal(["Info: early"], FileLines(Path.Combine(first, "game.log")));
            string raw = File.ReadAllText(LogFile);
            // The clock is frozen above, so reading it again gives the same stamp as the one
            // written with the line.
            Assert.Equal(WallClock.Now.ToString("HH:mm:ss.fff") + " Info: late\n", raw.Replace("\r\n", "\n"));
        }
        finally
        {
            // The file is closed before its folder is deleted, as an open file can block the
            // delete on Windows.
            Log.CloseFile();
            if (Directory.Exists(first)) Directory.Delete(first, true);
        }
    }

    [Fact]
    public void Console_gets_info_on_stdout_and_problems_on_stderr_and_an_unwritable_file_is_noted_once()
    {
        // A plain file now occupies the folder's path, so game.log cannot be created under it.
        File.WriteAllText(Dir, "a file where the data folder should be");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var writer = HostContext.Current.Log;
        (writer.ConsoleOut, writer.ConsoleError) = (stdout, stderr);
        try
        {
            Log.Quiet = false;
            Log.Info("<b>hello</b>");
            Log.Warning("careful");
            Log.Error("broken");
        }
        finally
        {
            (writer.ConsoleOut, writer.ConsoleError) = (null, null);
            File.Delete(Dir);
        }

        // Redirected output gets no escapes.
        Assert.Equal("Info: hello" + Environment.NewLine, stdout.ToString());
        string[] err = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Three lines failed to reach the file, but there is one note about it, followed by the
        // warning and the error.
        Assert.Equal(3, err.Length);
        Assert.StartsWith("Log: cannot write the log file", err[0]);
        Assert.Equal(["Warning: careful", "Error: broken"], err[1..]);
        // The note about the file goes to the console only and is not kept in Recent.
        Assert.Equal(3, Log.Recent.Count);
    }

    [Fact]
    public void Quiet_silences_the_console_only()
    {
        var stdout = new StringWriter();
        HostContext.Current.Log.ConsoleOut = stdout;
        // Quiet is not set in this test, which relies on it being on already.
        try { Log.Info("hush"); }
        finally { HostContext.Current.Log.ConsoleOut = null; }

        Assert.Equal("", stdout.ToString());
        Assert.Equal(["Info: hush"], FileLines(LogFile));
    }

    [Fact]
    public void Listeners_that_throw_or_log_do_not_break_logging()
    {
        int calls = 0;
        // A line logged from inside a listener is recorded but does not raise the event again;
        // otherwise this would recurse without end.
        Log.Logged += (_, _) => { calls++; Log.Info("from a listener"); };
        Log.Logged += (_, _) => throw new InvalidOperationException("listener fault");

        Log.Info("first");
        Log.Info(null!);

        // Two outer calls give two listener calls. The outer line is stored before listeners run,
        // so the nested one follows it, and a null message is logged as empty text.
        Assert.Equal(2, calls);
        Assert.Equal(["Info: first", "Info: from a listener", "Info: ", "Info: from a listener"], Log.Recent);
    }

    [Fact]
    public void Recent_keeps_the_last_lines_and_Clear_empties_it()
    {
        for (int i = 0; i < Log.RecentCapacity + 20; i++) Log.Info("line " + i);

        Assert.Equal(Log.RecentCapacity, Log.Recent.Count);
        Assert.Equal("Info: line 20", Log.Recent[0]);
        Assert.Equal($"Info: line {Log.RecentCapacity + 19}", Log.Recent[^1]);

        Log.Clear();
        Assert.Empty(Log.Recent);
    }
}
