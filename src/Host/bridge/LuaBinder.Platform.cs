using Quillmarsh.Engine;
using Quillmarsh.Engine.Animation;
using Quillmarsh.Engine.Audio;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Host.platform;
using Quillmarsh.Http;
using Quillmarsh.Lua;
using static Quillmarsh.Lua.LuaAccess;

namespace Quillmarsh.Host.bridge;

// The platform a script author of a 2D mobile game works with: scenes, the screen and the
// application, audio, drawing, the animation runtime, the HTTP client's request and response, and
// the system types the host's members hand out. Their members are the platform's own.
public static partial class LuaBinder
{
    private static void ScriptPlatformClasses(LuaBinding b)
    {
        // Scenes: by name or build index, at once or over a few frames with progress.
        b.Class<SceneManager>("SceneManager")
            .Methods("LoadScene", "LoadSceneAsync", "Contains")
            .Property("ActiveScene", ReadOnly);
        b.Class<SceneInfo>("SceneInfo").Properties(ReadOnly, "BuildIndex", "Name");
        b.Class<SceneLoadOperation>("SceneLoadOperation")
            .Properties(ReadOnly, "Scene", "IsDone", "Progress")
            .Property("Completed", ReadWrite);

        // The screen, the application, layers.
        b.Class(typeof(Screen), "Screen").Properties(ReadOnly, "Width", "Height", "SafeArea");
        b.Class(typeof(Application), "Application")
            .Properties(ReadOnly, "Platform", "Version", "IsPaused")
            .Property("TargetFrameRate", ReadWrite)
            .Methods("SetPaused", "Quit");
        b.Class(typeof(Layers), "Layers").Methods("NameToLayer", "LayerToName", "MaskOf").Field("Count", ReadOnly);
        b.Class(typeof(SortingLayers), "SortingLayers").Methods("Define", "IdOf", "NameOf");

        // Audio: a source plays a clip, loops it, pauses it, or fires one-shots over it.
        b.Class<AudioSource>("AudioSource")
            .Properties(ReadWrite, "Clip", "Volume", "Loop", "PlayOnStart")
            .Property("IsPlaying", ReadOnly)
            .Methods("Play", "Stop", "Pause", "UnPause", "PlayOneShot");

        // Drawing: textures made or read by scripts, render targets, shaders.
        b.Class<Texture2D>("Texture2D")
            .Constructor()
            .Methods("Solid", "FromImage", "GetPixel", "SetPixel", "Fill", "Apply", "EncodeToPng");
        b.Class<RenderTarget>("RenderTarget").Constructor().Property("HasDepthBuffer", ReadOnly);
        b.Class<Shader>("Shader").Method("Find").Properties(ReadOnly, "Default", "IsBuiltIn");
        b.Class<Color32>("Color32").Constructor().Fields(ReadWrite, "R", "G", "B", "A");
        b.Enum<FilterMode>("FilterMode");

        // The animation runtime: a clip on a track, looping, completion and named events.
        b.Class<SkeletonAnimation>("SkeletonAnimation")
            .Property("AnimationState", ReadOnly)
            .Properties(ReadWrite, "Size", "Color")
            .Method("Show");
        b.Class<AnimationState>("AnimationState")
            .Methods("SetAnimation", "GetCurrent", "ClearTrack", "HasAnimation", "AddClip", "Update", "AddEventListener")
            .Properties(ReadOnly, "ClipNames", "Top");
        b.Class<AnimationTrackEntry>("AnimationTrackEntry")
            .Properties(ReadOnly, "TrackIndex", "Clip", "TrackTime", "AnimationTime", "IsComplete")
            .Property("Loop", ReadWrite)
            .Methods("AddCompleteListener", "AddEventListener");
        b.Class<AnimationClip>("AnimationClip")
            .Constructor()
            .Properties(ReadOnly, "Name", "FrameRate", "Duration", "Frames")
            .Method("AddEvent");

        // The HTTP client: what HttpManager.SendRequest hands back, read when it is done.
        b.Class<HttpRequest>("HttpRequest")
            .Properties(ReadOnly, "Uri", "State", "IsDone", "Response", "Exception", "Downloaded", "DownloadLength")
            .Properties(ReadWrite, "MethodType", "Priority", "Tag")
            .Methods("GetHeader", "Abort");
        b.Class<HttpResponse>("HttpResponse")
            .Properties(ReadOnly, "StatusCode", "Message", "IsSuccess", "Data", "DataAsText", "Headers")
            .Method("GetFirstHeaderValue");
        b.Class<HttpProxy>("HttpProxy").Constructor().Property("Address", ReadOnly);
        b.Enum<HttpMethods>("HttpMethods");
        b.Enum<HttpRequestStates>("HttpRequestStates");

        // System types the host's members hand out.
        b.Class<Exception>("Exception").Properties(ReadOnly, "Message", "InnerException").Method("ToString");
        b.Class<TimeSpan>("TimeSpan")
            .Methods("FromSeconds", "FromMilliseconds", "FromMinutes")
            .Properties(ReadOnly, "TotalSeconds", "TotalMilliseconds", "TotalMinutes", "Seconds", "Minutes", "Hours", "Days");
        b.Class<Uri>("Uri")
            .Constructor()
            .Properties(ReadOnly, "AbsoluteUri", "Scheme", "Host", "Port", "AbsolutePath", "Query")
            .Method("IsWellFormedUriString");
        b.Class<DateTime>("DateTime")
            .Constructor()
            .Properties(ReadOnly, "Now", "UtcNow", "Today", "Year", "Month", "Day", "Hour", "Minute", "Second", "DayOfWeek", "Ticks")
            .Methods("AddSeconds", "AddDays", "ToString", "Subtract");
        b.Enum<DayOfWeek>("DayOfWeek");
        b.Class<Dictionary<string, string>>("Dictionary_string_string")
            .Constructor()
            .Methods("ContainsKey", "Remove", "Clear", "Add")
            .Property("Count", ReadOnly);
        b.Class<Dictionary<string, string[]>>("Dictionary_string_strings")
            .Methods("ContainsKey")
            .Property("Count", ReadOnly);
        b.Class(typeof(string), "String").Methods("IsNullOrEmpty", "IsNullOrWhiteSpace");

        // The engine's JSON, under the Lua utility Json.
        b.Class<JsonText>("JsonText")
            .Methods("Parse", "Quote", "Number", "Keys", "Get", "At", "AsString", "AsNumber", "IsInteger", "AsInteger", "AsBoolean")
            .Properties(ReadOnly, "Kind", "Count");
    }
}
