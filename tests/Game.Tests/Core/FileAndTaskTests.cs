/*
 * Checks the file helpers and the helpers that wait for scene operations and tasks, mostly through
 * their results and the lines they leave in the host's log. xUnit creates a new instance for each
 * test, so each one gets its own temporary folder, which Dispose deletes with its contents. The
 * waiting tests step the host frame by frame, because the frame in which a task completes is part
 * of what they check.
 */
using Sources.Common;
using Sources.Common.Async;

namespace Mumo.Game.Tests.Core;

public sealed class FileAndTaskTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-files-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void CreateFolder_OfAnExistingFolder_SucceedsQuietly()
    {
        using var host = new HeadlessHost();
        Assert.True(FileUtils.CreateFolder(Path.Combine(_folder, "a", "b")));
        // The second call meets the folder made by the first and must still return true, with
        // nothing logged.
        Assert.True(FileUtils.CreateFolder(Path.Combine(_folder, "a", "b")));
        Assert.Empty(host.Log);
    }

    [Fact]
    public void CreateFolder_WhereAFileStands_FailsWithTwoWarnings()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(_folder, "file");
        File.WriteAllText(file, "x");
        // A plain file stands where the parent folder would have to be, so the folder can't be
        // created.
        Assert.False(FileUtils.CreateFolder(Path.Combine(file, "sub")));
        Assert.Equal(2, host.Log.Count(l => l.Level == LogLevel.Warning));
        Assert.StartsWith("Can't create folder: ", host.Log[0].Line);
    }

    [Fact]
    public void OpenBinaryRead_OfAMissingFile_GivesNoneAndSaysWhich()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(_folder, "missing.mumo");
        Assert.Null(FileUtils.OpenBinaryRead(path));
        Assert.Equal("Can't read binary file: " + path, host.Log[0].Line);
        // The error itself follows as one line: a missing file is no fault of the program, so no stack trace.
        Assert.StartsWith("FileNotFoundException: ", host.Log[1].Line);
        Assert.DoesNotContain('\n', host.Log[1].Line);
    }

    [Fact]
    public void OpenBinaryWrite_OverALongerFile_LeavesOnlyTheNewBytes()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(_folder, "f.bin");
        File.WriteAllBytes(path, new byte[100]);
        // The writer must be disposed before the file is read back, so that its bytes are flushed
        // and the file is closed. The integer 7 takes four bytes, lowest first, and none of the
        // 100 old bytes may remain.
        using (var w = FileUtils.OpenBinaryWrite(path)!)
        {
            w.Write(7);
        }
        Assert.Equal([7, 0, 0, 0], File.ReadAllBytes(path));
    }

    [Fact]
    public void WaitOperation_OfADoneOperation_CompletesWithoutWaitingAFrame()
    {
        using var host = new HeadlessHost();
        Scenes.Register("S", () => { });
        var op = Scenes.LoadAsync("S");
        // Lets the load finish before the wait begins, so the task has nothing left to wait for.
        host.RunFrame();
        Assert.True(AsyncUtils.WaitOperation(op).IsCompleted);
    }

    [Fact]
    public void WaitOperation_CompletesInTheFrameAfterTheOperationIsDone()
    {
        using var host = new HeadlessHost();
        Scenes.Register("S", () => { });
        var op = Scenes.LoadAsync("S");
        var task = AsyncUtils.WaitOperation(op);
        host.RunFrame();
        Assert.True(op.IsDone);
        // The operation finishes during this frame, but the waiting task notices only in the next
        // one.
        Assert.False(task.IsCompleted);
        host.RunFrame();
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void WaitTask_HandsTheResultToTheCallback_AndAnErrorToTheLog()
    {
        using var host = new HeadlessHost();
        var got = 0;
        AsyncUtils.WaitTask(Task.FromResult(17), r => got = r);
        AsyncUtils.WaitTask(Task.FromException<int>(new InvalidOperationException("broken")), _ => got = -1);
        host.RunFrame();
        // Still 17 shows that the failed task, queued second, did not reach its callback, which
        // would have set -1.
        Assert.Equal(17, got);
        Assert.Contains(host.Log, l => l.Level == LogLevel.Error && l.Line.Contains("broken"));
    }
}
