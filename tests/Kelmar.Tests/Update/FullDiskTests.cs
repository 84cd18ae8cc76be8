using System.Diagnostics;
using Kelmar.UpdateServer;
using tulka;

namespace Kelmar.Tests.Update;

/// <summary>A fact that needs root (to mount a small file system); skipped elsewhere.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "needs root on Linux to mount a small tmpfs";
    }
}

/// <summary>
/// The update on a real, small file system: the persistent data folder is a size-limited tmpfs mounted
/// for the test, so "no space left" comes from the kernel, not from a mock.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly UpdateRig _rig = new();
    private string? _mounted;

    public void Dispose()
    {
        try { _rig.Dispose(); }
        finally { if (_mounted != null) Run("umount", "-l", _mounted); }
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {err}");
    }

    // The persistent data folder becomes a tmpfs of this many kilobytes.
    private void Mount(int kilobytes)
    {
        string path = _rig.Engine.PersistentPath;
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        _mounted = path;
    }

    private string Save(string name) => Path.Combine(_rig.SaveFolder, name);

    [RootFact]
    public void AnUpdateLargerThanTheFreeSpaceIsNotStartedAndTheDialogSaysHowMuchIsNeeded()
    {
        Mount(256);
        var server = UpdateRig.MakeBundles(6, seed: 60, size: 100_000);
        _rig.Publish(server, 3);
        long disk = new FileInfo(Path.Combine(_rig.ServerFolder, "res")).Length;
        _rig.Create();
        _rig.RunUntilHandoverOrDialog();

        var box = _rig.Dialog();
        Assert.StartsWith($"Not enough storage space for the update: it needs {Downloader.GetDisplaySize(disk)}, and ", box.ContentText);
        Assert.EndsWith(" is free. Please free some space and try again.", box.ContentText);
        Assert.Equal(("Retry", "Quit"), (box.OkText, box.NoText));
        Assert.Equal(StartFailure.NotEnoughSpace, StartStatus.Failure);
        Assert.Equal(["/hot/DLC/Linux/ver"], _rig.Requests().Select(r => r.Path));
        Assert.False(File.Exists(Save("ver")));
    }

    [RootFact]
    public void ADiskThatFillsUpDuringTheDownloadStopsEveryTransferAndKeepsTheInstalledVersion()
    {
        Mount(3 * 1024);
        var v1 = UpdateRig.MakeBundles(3, seed: 61);
        _rig.Ship(v1, 1);
        var v2 = new Dictionary<string, byte[]>(v1)
        {
            ["b01.bundle"] = UpdateRig.MakeBundles(1, seed: 62, size: 300_000)["b00.bundle"],
            ["b02.bundle"] = UpdateRig.MakeBundles(1, seed: 63, size: 200_000)["b00.bundle"],
        };
        _rig.Publish(v2, 2);
        _rig.Server.Faults.BytesPerSecond = 400_000;
        _rig.Create();
        _rig.Engine.StepUntil(() => _rig.Downloader!.downloads.Any(d => d.position > 0), what: "downloading");

        // Something else takes the rest of the volume.
        string filler = Path.Combine(_rig.Engine.PersistentPath, "filler");
        using (var fill = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
        {
            var block = new byte[64 * 1024];
            try { while (true) fill.Write(block); }
            catch (IOException) { }
        }
        _rig.Engine.StepUntil(() => MessageBox.Showed.Count > 0, what: "the dialog");

        var box = _rig.Dialog();
        Assert.StartsWith("Not enough storage space for the update: it needs ", box.ContentText);
        Assert.Equal(StartFailure.NotEnoughSpace, StartStatus.Failure);
        Assert.False(_rig.Downloader!.Started);
        // No transfer started over after the failure: each file was asked for once, and far less than
        // the files' size came over the wire.
        var bundles = _rig.Requests().Where(r => r.Path.EndsWith(".bundle")).ToList();
        Assert.True(bundles.Count <= 2, string.Join(", ", bundles));
        Assert.True(bundles.Sum(r => r.BodyBytes) < 500_000, $"{bundles.Sum(r => r.BodyBytes)} bytes sent");
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.Engine.ShippedPath, "ver")), File.ReadAllBytes(Save("ver")));
        _rig.AssertInstalled(v1);

        File.Delete(filler);
        _rig.Server.Faults.Reset();
        UpdateRig.Click(box, ok: true);
        _rig.RunUntilHandover();
        _rig.AssertInstalled(v2);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.ServerFolder, "res")), File.ReadAllBytes(Save("res")));
    }
}
