using Quillmarsh.Engine.Animation;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.ui;

/// <summary>Holds the pages of a short comic, each an animation player and the names of the animations it plays in turn; the scripts play them.</summary>
public class ComicSequence : Component
{
    /// <summary>One page of the comic.</summary>
    public class ComicPage
    {
        /// <summary>The page's animation player.</summary>
        public SkeletonAnimation? animator;

        /// <summary>The names of the animations the page plays, one after the other.</summary>
        public string[] AnimationSequence = [];
    }

    /// <summary>The pages in reading order.</summary>
    public ComicPage[] PageSequence = [];
}
