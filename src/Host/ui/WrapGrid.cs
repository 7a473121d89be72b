using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Lua;
using Quillmarsh.UI.Layout;

namespace Quillmarsh.Host.ui;

/// <summary>Fills a grid with copies of an item object and lets the scripts fill each copy; the grid beside it lays them out.</summary>
/// <remarks>
/// For short lists that never scroll far; long lists use <see cref="WrapVerticalGrid"/> or
/// <see cref="WrapHorizontalGrid"/>, which recycle their cells.
/// </remarks>
public sealed class WrapGrid : Component
{
    private readonly List<SceneObject> _items = [];

    /// <summary>The copies made by the last <see cref="InitGrid"/>, in order.</summary>
    public IReadOnlyList<SceneObject> Items => _items;

    /// <summary>
    /// Destroys the copies of the last call, makes <paramref name="count"/> active copies of
    /// <paramref name="item"/> under this object, calls <paramref name="onItem"/> with each copy and
    /// its index (from 0), then repositions the <see cref="UIGrid"/> of this object, if it has one.
    /// The item itself is hidden: it only serves as the pattern.
    /// </summary>
    public void InitGrid(SceneObject item, int count, LuaFunctionRef? onItem)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        foreach (var old in _items)
        {
            if (EngineObject.IsAlive(old))
            {
                EngineObject.Destroy(old);
            }
        }

        _items.Clear();
        item.SetActive(false);
        for (int i = 0; i < count; i++)
        {
            var copy = item.Clone(Transform);
            copy.Name = item.Name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.SetActive(true);
            _items.Add(copy);
            // Called by a script: the error goes back to it.
            ScriptCall.Run(OnScriptError.ReportToCaller, onItem, "WrapGrid.InitGrid", f => f.Run(copy, i));
        }

        SceneObject.GetComponent<UIGrid>()?.Reposition();
    }
}
