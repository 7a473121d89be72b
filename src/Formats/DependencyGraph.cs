namespace Quillmarsh.Formats;

/// <summary>Searches dependency graphs (bundles on bundles) for cycles, for the loader and the pipeline alike.</summary>
public static class DependencyGraph
{
    /// <summary>Gives the first cycle met by a depth-first walk from the roots in their order, the first node repeated at the end ("a", "b", "a"), or null when there is none.</summary>
    /// <remarks>
    /// The walk keeps its own stack rather than recursing, so a long chain of dependencies (the
    /// description allows 32767 bundles) cannot exhaust the thread's stack. A name with no
    /// dependencies of its own (or none listed) ends its branch.
    /// </remarks>
    public static List<string>? FindCycle(IEnumerable<string> roots, Func<string, IEnumerable<string>> dependenciesOf)
    {
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(dependenciesOf);
        const int OnPath = 1, Done = 2;
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        var pending = new Stack<IEnumerator<string>>();
        foreach (var root in roots)
        {
            if (state.ContainsKey(root))
            {
                continue;
            }
            state[root] = OnPath;
            path.Add(root);
            pending.Push(dependenciesOf(root).GetEnumerator());
            while (pending.Count > 0)
            {
                var next = pending.Peek();
                if (!next.MoveNext())
                {
                    next.Dispose();
                    pending.Pop();
                    state[path[^1]] = Done;
                    path.RemoveAt(path.Count - 1);
                    continue;
                }
                var node = next.Current;
                switch (state.GetValueOrDefault(node))
                {
                    case OnPath:
                        return [.. path.Skip(path.IndexOf(node)), node];
                    case Done:
                        continue;
                }
                state[node] = OnPath;
                path.Add(node);
                pending.Push(dependenciesOf(node).GetEnumerator());
            }
        }
        return null;
    }
}
