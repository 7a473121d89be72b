using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>Holds an item's interaction settings and can create its interaction anchor.</summary>
public class HomeItemInteractive : Component
{
    /// <summary>Holds the grid color colour.</summary>
    public Color gridColor = Color.Black;
    /// <summary>Holds the expand face.</summary>
    public EnumHomeItemFace expandFace;
    /// <summary>Holds the expand forward.</summary>
    public int expandForward;
    /// <summary>Holds the expand two side.</summary>
    public int expandTwoSide;
    /// <summary>Holds the anchor face.</summary>
    public EnumHomeItemFace anchorFace;
    private HomeItem? m_homeItemCache;

    /// <summary>The item on the same scene object, looked up once.</summary>
    public HomeItem? homeItem
    {
        get
        {
            if (m_homeItemCache is null || m_homeItemCache == null)
            {
                m_homeItemCache = SceneObject.GetComponent<HomeItem>();
            }

            return m_homeItemCache;
        }
    }

    /// <inheritdoc/>
    protected override void OnWake()
    {
        gridColor = new Color(1f, 0.45f, 0f, 1f);
    }

    /// <summary>Adds an empty "interactiveAnchor" node under the current face node unless it already has one.</summary>
    public void TestCreateAnchor()
    {
        var node = homeItem?.GetFaceNode();
        if (node is null || HomeUtil.FindNode(node, HomeUtil.INTERACTIVE_ANCHOR_NAME) is not null)
        {
            return;
        }

        var anchor = new SceneObject(Engine, HomeUtil.INTERACTIVE_ANCHOR_NAME);
        anchor.Transform.SetParent(node, keepWorld: false);
        anchor.Transform.SetAsLastSibling();
    }
}
