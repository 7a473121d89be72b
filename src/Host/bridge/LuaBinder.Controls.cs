/*
 * Gives Lua scripts access to tweens, toggles, bars, sliders and child centring through one method
 * of the partial class LuaBinder. LuaBinder.Create calls ControlClasses after the game UI classes
 * and before the home classes, and hands it the shared LuaBinding to fill. Member names are
 * strings, so renaming a control's member still compiles and shows up when the binding is built.
 */
using Quillmarsh.Lua;
using Quillmarsh.UI.Controls;
using Quillmarsh.UI.Tweens;
using static Quillmarsh.Lua.LuaAccess;

namespace Quillmarsh.Host.bridge;

// The UI toolkit's moving and input pieces the game's screens are driven with: tweens and their
// click trigger, toggles, progress bars, sliders, scroll bars and centring on a child.
public static partial class LuaBinder
{
    private static void ControlClasses(LuaBinding b)
    {
        b.Enum<UITweenStyle>("UITweenStyle");
        b.Enum<UITweenMethod>("UITweenMethod");
        b.Enum<UIPlayTrigger>("UIPlayTrigger");
        b.Enum<UIPlayDirection>("UIPlayDirection");
        b.Enum<UIFillDirection>("UIFillDirection");

        // Playback, timing and the finish callback are listed here; the tween classes below list
        // Begin, From and To, and TweenAlpha also lists Value.
        b.Class<UITweener>("UITweener")
            .Methods("PlayForward", "PlayReverse", "Play", "Toggle", "ResetToBeginning", "Sample", "Advance", "Ease")
            .Properties(ReadWrite, "Method", "Style", "Duration", "Delay", "IgnoreTimeScale", "TweenGroup", "OnFinished")
            .Properties(ReadOnly, "Factor", "IsForward");
        b.Class<TweenPosition>("TweenPosition").Method("Begin").Fields(ReadWrite, "From", "To");
        b.Class<TweenScale>("TweenScale").Method("Begin").Fields(ReadWrite, "From", "To");
        b.Class<TweenRotation>("TweenRotation").Method("Begin").Fields(ReadWrite, "From", "To");
        b.Class<TweenAlpha>("TweenAlpha").Method("Begin").Fields(ReadWrite, "From", "To").Property("Value", ReadWrite);
        b.Class<TweenColor>("TweenColor").Method("Begin").Fields(ReadWrite, "From", "To");
        b.Class<UIPlayTween>("UIPlayTween")
            .Method("Play")
            .Properties(ReadWrite, "TweenTarget", "TweenGroup", "Trigger", "Direction", "ResetOnPlay", "IncludeChildren", "OnFinished");

        b.Class<UIToggle>("UIToggle")
            .Methods("GetActiveToggle", "SetSilently")
            .Properties(ReadWrite, "Value", "Group", "StartsActive", "OptionCanBeNone", "ActiveSprite", "OnChanged");
        b.Class<UIProgressBar>("UIProgressBar")
            .Properties(ReadWrite, "Value", "Foreground", "FillDirection", "NumberOfSteps", "FullLength", "OnChanged")
            .Property("IsHorizontal", ReadOnly);
        // Value, FillDirection and NumberOfSteps are listed on UIProgressBar and are not repeated
        // here.
        b.Class<UISlider>("UISlider").Property("Thumb", ReadWrite).Methods("DragBy", "JumpTo");
        b.Class<UIScrollBar>("UIScrollBar").Properties(ReadWrite, "ScrollView", "BarSize").Methods("ScrollTo", "Sync");
        // Scripts can read CenteredObject but not assign it; the listed call that takes a choice
        // of child is CenterOn.
        b.Class<UICenterOnChild>("UICenterOnChild")
            .Methods("CenterOn", "Recenter")
            .Properties(ReadWrite, "Content", "Strength", "CenterOnDragEnd", "OnCenter", "OnFinished")
            .Property("CenteredObject", ReadOnly);
    }
}
