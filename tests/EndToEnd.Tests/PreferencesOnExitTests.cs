/*
 * The language button is clicked repeatedly until the run ends in one of three ways, and
 * prefs.json in the data folder must then hold the language of the last switch logged. The
 * expected value is taken from the output, since the number of switches differs from run to run.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The language chosen in the game is stored however the run ends: by its frame count, by its awaited
/// log line, or by Ctrl+C.</summary>
[Collection(SampleContentCollection.Name)]
public sealed class PreferencesOnExitTests : IDisposable
{
    /// <summary>
    /// The key must match the one in prefs.json exactly, as the check below searches the file's raw
    /// text.
    /// </summary>
    const string LanguageKey = "Kelmar.Core.Localization.language";
    readonly SampleContent _content;
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-data-").FullName;

    public PreferencesOnExitTests(SampleContent content) => _content = content;

    public void Dispose() => Directory.Delete(_data, true);

    [DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    public enum Ending { Frames, UntilLog, CtrlC }

    [Theory]
    [InlineData(Ending.Frames)]
    [InlineData(Ending.UntilLog)]
    [InlineData(Ending.CtrlC)]
    public void TheChosenLanguage_IsStored_HoweverTheRunEnds(Ending ending)
    {
        using var server = _content.StartServer();
        // the language button is clicked again and again: the stored language is the one of the last switch
        string[] args = ["--headless", "--server", server.Address, "--build", _content.Build, "--data", _data,
            "--click-on", "GameCanvas/Controls/Language", "--click-every", "40"];
        string output;
        using (var player = RunningProcess.Player(ending switch
               {
                   Ending.Frames => [.. args, "--frames", "3000"],
                   Ending.UntilLog => [.. args, "--until-log", "HotUpdateScripts: language", "--frames-after", "0"],
                   _ => args,
               }))
        {
            if (ending == Ending.CtrlC)
            {
                // The signal may only be sent after a first switch; earlier there would be no
                // chosen language to store.
                Assert.True(player.WaitFor("HotUpdateScripts: language"), "the language was not switched: " + player.Output);
                // Signal 2 is SIGINT, which a terminal sends on Ctrl+C; kill returns 0 when it was
                // sent.
                Assert.Equal(0, Kill(player.Process.Id, 2));
            }
            // On success this has also waited for the end of the output, so the text read next
            // includes switches logged during shutdown.
            Assert.True(player.WaitForExit(120), "the player did not end: " + player.Output);
            output = player.Output;
        }
        var switches = Regex.Matches(output, @"HotUpdateScripts: language (\S+)");
        Assert.True(switches.Count > 0, "the language was not switched: " + output);
        string prefs = File.ReadAllText(Path.Combine(_data, "prefs.json"));
        // The last match counts: after a final "language zh-cn" line the file must contain the
        // key, a colon, one space and "zh-cn" in quotes.
        Assert.Contains($"\"{LanguageKey}\": \"{switches[^1].Groups[1].Value}\"", prefs);
    }
}
