using System.Text;
using Quillmarsh.Formats;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.update;

/// <summary>Sorts the files of an index into an update plan by comparing its copies' digests.</summary>
/// <remarks>
/// Only digests decide; sizes ride along for the download total and progress. A file the stored
/// index lists with the right digest counts as unchanged without looking at the device. Lines
/// naming an index file (also inside a longer name) are never placed in the first three lists.
/// </remarks>
public static class UpdatePlanner
{
    /// <summary>Reads the three copies of an index and plans against the server's: the server's and the package's bytes (null when absent) and the stored file's path.</summary>
    /// <remarks>The copies do not depend on each other, so they are read at the same time; the plan itself is made on the calling thread.</remarks>
    /// <returns>No error with a plan, or the error (a bad size line, a path that may not be touched) and no plan.</returns>
    public static PlanError PlanRemote(byte[] remoteData, byte[]? packagedData, string storedPath, string launchIndexName, string gameIndexName, out FileUpdateData? plan)
    {
        plan = null;
        string? remoteBad = null, packagedBad = null;
        var packaged = IndexTable.Empty;
        var stored = IndexTable.Empty;
        var storedTask = Task.Run(() => stored = IndexTable.LoadStored(storedPath));
        var packagedTask = packagedData is { Length: > 0 } ? Task.Run(() => packaged = IndexTable.Parse(packagedData, out packagedBad)) : Task.CompletedTask;
        var remote = IndexTable.Parse(remoteData, out remoteBad);
        Task.WaitAll(storedTask, packagedTask);
        if (remoteBad is not null)
        {
            return new PlanError(PlanFault.BadLine, remoteBad);
        }
        if (packagedBad is not null)
        {
            return new PlanError(PlanFault.BadPackagedLine, packagedBad);
        }
        return PlanRemote(remote, stored, packaged, launchIndexName, gameIndexName, out plan);
    }

    /// <summary>Reads the package's and the stored copy of an index and plans against the package's.</summary>
    /// <returns>No error with a plan, or the error (a bad size line, a path that may not be touched) and no plan.</returns>
    public static PlanError PlanInPack(byte[]? packagedData, string storedPath, string launchIndexName, string gameIndexName, out FileUpdateData? plan)
    {
        plan = null;
        var stored = IndexTable.Empty;
        var storedTask = Task.Run(() => stored = IndexTable.LoadStored(storedPath));
        string? packagedBad = null;
        var packaged = packagedData is { Length: > 0 } ? IndexTable.Parse(packagedData, out packagedBad) : IndexTable.Empty;
        storedTask.Wait();
        if (packagedBad is not null)
        {
            return new PlanError(PlanFault.BadPackagedLine, packagedBad);
        }
        return PlanInPack(packaged, stored, launchIndexName, gameIndexName, out plan);
    }

    /// <summary>Plans against the server's copy: unchanged when stored with its digest, else extracted when packaged with it, else downloaded; stored paths the server dropped are deleted.</summary>
    /// <returns>No error with a plan, or the error (a path that may not be touched) and no plan.</returns>
    public static PlanError PlanRemote(IndexTable remote, IndexTable stored, IndexTable packaged, string launchIndexName, string gameIndexName, out FileUpdateData? plan)
    {
        plan = null;
        var error = FindUnsafePath(remote);
        if (error.Failed)
        {
            return error;
        }
        var names = new IndexNames(launchIndexName, gameIndexName);
        // Sorting is lookups only, so the lines are sorted in parallel slices; the lists are then
        // filled in the server's order.
        var kinds = new byte[remote.Count];
        ForSlices(remote.Count, (from, to) =>
        {
            int storedHint = 0, packagedHint = 0;
            for (var i = from; i < to; i++)
            {
                if (names.Matches(remote.PathAt(i)))
                {
                    continue;
                }
                var mine = stored.FindPathOf(remote, i, ref storedHint);
                if (mine >= 0 && stored.SameMd5(mine, remote, i))
                {
                    kinds[i] = Unchanged;
                    continue;
                }
                var shipped = packaged.FindPathOf(remote, i, ref packagedHint);
                kinds[i] = shipped >= 0 && packaged.SameMd5(shipped, remote, i) ? Extract : Download;
            }
        });
        var result = new FileUpdateData();
        Fill(remote, kinds, result);
        AddDeletions(stored, remote, result);
        plan = result;
        return PlanError.None;
    }

    /// <summary>Plans against the package's copy alone: unchanged when stored with its digest, else extracted; stored paths the package lacks are deleted.</summary>
    /// <returns>No error with a plan, or the error (a path that may not be touched) and no plan.</returns>
    public static PlanError PlanInPack(IndexTable packaged, IndexTable stored, string launchIndexName, string gameIndexName, out FileUpdateData? plan)
    {
        plan = null;
        var error = FindUnsafePath(packaged);
        if (error.Failed)
        {
            return error;
        }
        var names = new IndexNames(launchIndexName, gameIndexName);
        var kinds = new byte[packaged.Count];
        ForSlices(packaged.Count, (from, to) =>
        {
            var storedHint = 0;
            for (var i = from; i < to; i++)
            {
                if (names.Matches(packaged.PathAt(i)))
                {
                    continue;
                }
                var mine = stored.FindPathOf(packaged, i, ref storedHint);
                kinds[i] = mine >= 0 && stored.SameMd5(mine, packaged, i) ? Unchanged : Extract;
            }
        });
        var result = new FileUpdateData();
        Fill(packaged, kinds, result);
        AddDeletions(stored, packaged, result);
        plan = result;
        return PlanError.None;
    }

    /// <summary>Whether a path names an index file itself (also inside a longer name); such lines are never fetched.</summary>
    public static bool IsIndexPath(string path, string launchIndexName, string gameIndexName) =>
        new IndexNames(launchIndexName, gameIndexName).Matches(Encoding.UTF8.GetBytes(path));

    /// <summary>Gives no error when every path of the index may be touched, else the error naming the first that may not.</summary>
    public static PlanError FindUnsafePath(IndexTable index)
    {
        for (var i = 0; i < index.Count; i++)
        {
            if (SafePath.Check(index.PathAt(i)) is var fault and not PathFault.None)
            {
                // A control character would garble the dialog that shows this text: it is shown as its code.
                var name = Encoding.UTF8.GetString(index.PathAt(i));
                var shown = string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
                Util.LogWarning($"index path \"{shown}\" {SafePath.Describe(fault)}");
                return new PlanError(PlanFault.RefusedPath, shown);
            }
        }
        return PlanError.None;
    }

    private const byte Unchanged = 1;
    private const byte Extract = 2;
    private const byte Download = 3;
    private const int SliceSize = 16 * 1024;

    private static void AddDeletions(IndexTable stored, IndexTable wanted, FileUpdateData plan)
    {
        var gone = new bool[stored.Count];
        ForSlices(stored.Count, (from, to) =>
        {
            var hint = 0;
            for (var i = from; i < to; i++)
            {
                // A stored line with a path that may not be touched is dropped rather than acted on: the
                // rewritten index leaves it out, so it disappears without anything outside the folder going.
                gone[i] = wanted.FindPathOf(stored, i, ref hint) < 0 && SafePath.IsSafe(stored.PathAt(i));
            }
        });
        for (var i = 0; i < gone.Length; i++)
        {
            if (gone[i])
            {
                plan.deleteFiles.Add(stored.FileDataAt(i));
            }
        }
    }

    private static void Fill(IndexTable table, byte[] kinds, FileUpdateData plan)
    {
        var counts = new int[4];
        foreach (var kind in kinds)
        {
            counts[kind]++;
        }
        plan.unchangedFiles.Capacity = counts[Unchanged];
        plan.extractFiles.Capacity = counts[Extract];
        plan.downloadFiles.Capacity = counts[Download];
        for (var i = 0; i < kinds.Length; i++)
        {
            switch (kinds[i])
            {
                case Unchanged:
                    plan.unchangedFiles.Add(table.FileDataAt(i));
                    break;
                case Extract:
                    plan.extractFiles.Add(table.FileDataAt(i));
                    break;
                case Download:
                    plan.downloadFiles.Add(table.FileDataAt(i));
                    break;
            }
        }
    }

    /// <summary>Runs the body over [0, count) in slices, in parallel when there is enough to share.</summary>
    private static void ForSlices(int count, Action<int, int> body)
    {
        if (count <= SliceSize)
        {
            body(0, count);
            return;
        }
        var slices = (count + SliceSize - 1) / SliceSize;
        Parallel.For(0, slices, slice => body(slice * SliceSize, Math.Min(count, (slice + 1) * SliceSize)));
    }

    private readonly struct IndexNames(string launchIndexName, string gameIndexName)
    {
        private readonly byte[] _launch = Encoding.UTF8.GetBytes(launchIndexName);
        private readonly byte[] _game = Encoding.UTF8.GetBytes(gameIndexName);

        public bool Matches(ReadOnlySpan<byte> path) =>
            (_game.Length > 0 && path.IndexOf(_game) >= 0) || (_launch.Length > 0 && path.IndexOf(_launch) >= 0);
    }
}
