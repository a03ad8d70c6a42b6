using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using FareRush.Engine;
using FareRush.Engine.RaylibBackend;

namespace FareRush.App;

/// <summary>
/// Compiles the engine's and the window's code on a worker while the window opens, so the first frame
/// runs code that is ready instead of waiting for the compiler method by method. Only compiling: nothing
/// is run, no native library is called, so it may go on beside the window library and the display check.
/// </summary>
static class WarmStart
{
    /// <summary>Starts compiling on a worker: the window's code, then the engine's and the game's that the first screen runs.</summary>
    public static void Begin()
    {
        if (!Precompiled) Task.Run(Run);
    }

    // A build compiled ahead of time has nothing here to get ahead of.
    static readonly bool Precompiled =
#if READY_TO_RUN
        true;
#else
        false;
#endif

    // The engine's parts a first frame goes through (its loop, the UI, the scene's objects), in the engine's namespace.
    static readonly string[] FirstFrame =
    [
        "GameLoop", "Runtime", "Time", "Device", "InputState", "Lifecycle", "StepList", "SequenceScheduler", "SceneObject", "Component",
        "Transform", "Camera", "MeshRenderer", "Mesh", "Texture2D", "RenderSettings", "RenderQuality", "DisplayMode", "AudioListener", "MathX",
        "UiSystem", "UiPointer", "UiKeys", "UiDrawOrder", "FocusNavigator", "PointerEventData", "Canvas", "CanvasGroup", "RectTransform", "Rect",
        "Graphic", "Image", "Text", "Selectable",
    ];

    // The first screen's own components.
    static readonly Type[] FirstScreen =
    [
        typeof(NetworkAds_Custom), typeof(AdNetworkSdk), typeof(CameraOrbit), typeof(NextLoad), typeof(DropDownScript),
        typeof(PanelFade), typeof(SettingsKeeper), typeof(PlayerSettings),
    ];

    // A trimmed build lists only the types and methods it kept, which are all the game can call: nothing to warn about.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Compiles what the build kept; a trimmed-away method is never called")]
    static void Run()
    {
        int count = 0;
        foreach (var type in typeof(RaylibBackend).Assembly.GetTypes()) count += Prepare(type);
        var engine = typeof(Runtime).Assembly;
        foreach (var name in FirstFrame)
            if (engine.GetType("FareRush.Engine." + name) is { } type) count += Prepare(type);
        foreach (var type in FirstScreen) count += Prepare(type);
        StartupTimes.Mark($"warm start: {count} methods");
    }

    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Compiles what the build kept; a trimmed-away method is never called")]
    static int Prepare(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        int count = 0;
        foreach (var m in type.GetMethods(Declared)) count += Prepare(m);
        foreach (var c in type.GetConstructors(Declared)) if (!c.IsStatic) count += Prepare(c);
        return count;
    }

    static int Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        var impl = m.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            return 0;
        }
    }
}
