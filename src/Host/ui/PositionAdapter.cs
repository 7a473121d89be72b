using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.ui;

/// <summary>Keeps a UI element at a fixed distance from an edge of the screen's safe area, clear of notches and cut-outs.</summary>
/// <remarks>
/// The scripts place it with <see cref="RefreshPosition"/> (or a Set...Constraint call). Between two
/// placements a change of the camera's pixel rectangle (a resized window) keeps the element's pixel
/// distance from the screen's own edges.
/// </remarks>
public class PositionAdapter : Component
{
    /// <summary>The horizontal edge an element keeps its distance from.</summary>
    public enum HorizontalSide
    {
        /// <summary>No horizontal constraint.</summary>
        None = 0,

        /// <summary>The safe area's left edge.</summary>
        Left = 1,

        /// <summary>The safe area's right edge.</summary>
        Right = 2,
    }

    /// <summary>The vertical edge an element keeps its distance from.</summary>
    public enum VerticalSide
    {
        /// <summary>No vertical constraint.</summary>
        None = 0,

        /// <summary>The safe area's top edge.</summary>
        Top = 1,

        /// <summary>The safe area's bottom edge.</summary>
        Bottom = 2,
    }

    /// <summary>The edge to keep the distance from horizontally.</summary>
    public HorizontalSide HorizontalConstraint;

    /// <summary>The distance from the horizontal edge, in the element's local units.</summary>
    public int HorizontalDistance;

    /// <summary>The edge to keep the distance from vertically.</summary>
    public VerticalSide VerticalConstraint;

    /// <summary>The distance from the vertical edge, in the element's local units.</summary>
    public int VerticalDistance;

    /// <summary>The camera that draws the UI.</summary>
    public Camera? RootCamera;

    /// <summary>The safe area's left edge in screen pixels, shared by every adapter.</summary>
    public static float left { get => SafeAreaValues.Of.left; set => SafeAreaValues.Of.left = value; }

    /// <summary>The safe area's right edge in screen pixels.</summary>
    public static float right { get => SafeAreaValues.Of.right; set => SafeAreaValues.Of.right = value; }

    /// <summary>The safe area's bottom edge in screen pixels.</summary>
    public static float bottom { get => SafeAreaValues.Of.bottom; set => SafeAreaValues.Of.bottom = value; }

    /// <summary>The safe area's top edge in screen pixels.</summary>
    public static float top { get => SafeAreaValues.Of.top; set => SafeAreaValues.Of.top = value; }

    private bool _initialized;
    private Rect _recordPixelRect;
    private float _screenPosX;
    private float _screenPosY;

    /// <summary>Sets the horizontal edge and distance, then places the element.</summary>
    public void SetHorizontalConstraint(HorizontalSide side, int distance)
    {
        HorizontalConstraint = side;
        HorizontalDistance = distance;
        RefreshPosition();
    }

    /// <summary>Sets the vertical edge and distance, then places the element.</summary>
    public void SetVerticalConstraint(VerticalSide side, int distance)
    {
        VerticalConstraint = side;
        VerticalDistance = distance;
        RefreshPosition();
    }

    /// <summary>Places the element at its distances from the safe area's edges.</summary>
    public void RefreshPosition()
    {
        var camera = RootCamera;
        if (!IsAlive(camera))
        {
            return;
        }
        Vector3 p = Transform.Position;
        Vector3 s = camera.WorldToScreenPoint(p);
        if (HorizontalConstraint != HorizontalSide.None || VerticalConstraint != VerticalSide.None)
        {
            // The distances are in local units: measure them in screen pixels through the element's own scale.
            var offset = new Vector3(
                HorizontalConstraint != HorizontalSide.None ? HorizontalDistance : 0,
                VerticalConstraint != VerticalSide.None ? VerticalDistance : 0,
                0);
            Vector3 q = camera.WorldToScreenPoint(Transform.TransformPoint(offset));
            float x = HorizontalConstraint switch
            {
                HorizontalSide.Right => right - (q.X - s.X),
                HorizontalSide.Left => left + (q.X - s.X),
                _ => s.X,
            };
            float y = VerticalConstraint switch
            {
                VerticalSide.Top => top - (q.Y - s.Y),
                VerticalSide.Bottom => bottom + (q.Y - s.Y),
                _ => s.Y,
            };
            Vector3 world = camera.ScreenToWorldPoint(new Vector3(x, y, s.Z));
            Transform.Position = new Vector3(world.X, world.Y, p.Z);
        }
        if (!_initialized)
        {
            RecordScreenPosition();
            _recordPixelRect = PixelRectOf(camera);
            _initialized = true;
        }
    }

    /// <summary>Places every adapter in <paramref name="root"/> and below it, the inactive ones too when asked.</summary>
    public static void RefreshAllPositions(Transform root, bool inculdeInactive)
    {
        foreach (var adapter in root.SceneObject.GetComponentsInChildren<PositionAdapter>(inculdeInactive))
        {
            adapter.RefreshPosition();
        }
    }

    /// <summary>Takes the shared edges from the device's safe area, in screen pixels.</summary>
    internal void SetSafeArea()
    {
        Rect area = Engine.Device.SafeArea;
        left = area.X;
        right = area.X + area.Width;
        bottom = area.Y;
        top = area.Y + area.Height;
    }

    /// <inheritdoc />
    protected override void OnWake()
    {
        base.OnWake();
        _initialized = false;
        _recordPixelRect = default;
        _screenPosX = 0;
        _screenPosY = 0;
        SetSafeArea();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        var camera = RootCamera;
        if (!IsAlive(camera) || !_initialized)
        {
            return;
        }
        Rect rect = PixelRectOf(camera);
        if (rect != _recordPixelRect)
        {
            RestoreScreenPosition();
            _recordPixelRect = rect;
        }
    }

    private void RecordScreenPosition()
    {
        Vector3 s = RootCamera!.WorldToScreenPoint(Transform.Position);
        _screenPosX = HorizontalConstraint == HorizontalSide.Right ? Engine.Device.ScreenWidth - s.X : s.X;
        _screenPosY = VerticalConstraint == VerticalSide.Top ? Engine.Device.ScreenHeight - s.Y : s.Y;
    }

    private void RestoreScreenPosition()
    {
        if (HorizontalConstraint == HorizontalSide.None && VerticalConstraint == VerticalSide.None)
        {
            return;
        }
        float x = HorizontalConstraint switch
        {
            HorizontalSide.Right => Engine.Device.ScreenWidth - _screenPosX,
            HorizontalSide.Left => _screenPosX,
            _ => 0,
        };
        float y = VerticalConstraint switch
        {
            VerticalSide.Top => Engine.Device.ScreenHeight - _screenPosY,
            VerticalSide.Bottom => _screenPosY,
            _ => 0,
        };
        Vector3 world = RootCamera!.ScreenToWorldPoint(new Vector3(x, y, 0));
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(
            HorizontalConstraint != HorizontalSide.None ? world.X : p.X,
            VerticalConstraint != VerticalSide.None ? world.Y : p.Y,
            p.Z);
    }

    private static Rect PixelRectOf(Camera camera)
    {
        RectInt r = camera.PixelRect;
        return new Rect(r.X, r.Y, r.Width, r.Height);
    }

    // The values behind the static names above, one set per host context.
    private sealed class SafeAreaValues
    {
        public static SafeAreaValues Of => HostContext.Current.Part<SafeAreaValues>();

        public float left;
        public float right;
        public float bottom;
        public float top;
    }
}
