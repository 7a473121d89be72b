namespace Quillmarsh.DevServer;

/// <summary>Keeps the newest entries up to a fixed count; safe to add to from several requests at once.</summary>
internal sealed class BoundedLog<T>(int capacity)
{
    private readonly Queue<T> _entries = new();

    public void Add(T entry)
    {
        lock (_entries)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > capacity)
            {
                _entries.Dequeue();
            }
        }
    }

    public T[] ToArray()
    {
        lock (_entries)
        {
            return [.. _entries];
        }
    }
}
