using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The game's side of the Java bridge to the package lister. Its state is one per running game; off Android
/// the attach fails and every call takes its fallback (the package list then comes from the desktop lister).
/// </summary>
public sealed class LoadJarClass : Component
{
    public const string PluginClass = "com.qv.PackageLister.PackageLister";

    // The bridge's state, one per runtime (a new runtime starts from a fresh process's state).
    sealed class State
    {
        public object? Act, LoaderJava;
        public bool IsReady, IsLogEnabled;
        public IJavaBridge Bridge = new NoJavaBridge();
        public DesktopPackageLister? DesktopLister;
    }

    // Every class-level call names the runtime it works for: the bridge object is created there and
    // its diagnostics go to that runtime's log.
    static State Of(Runtime owner) =>
        (owner ?? throw new InvalidOperationException("LoadJarClass was used with no runtime: pass the runtime that owns the bridge"))
        .Registry.GetOrAdd(() => new State());

    public static object? act(Runtime owner) => Of(owner).Act;
    public static object? loaderJava(Runtime owner) => Of(owner).LoaderJava;
    public static bool isReady(Runtime owner) => Of(owner).IsReady;
    public static bool isLogEnabled(Runtime owner) => Of(owner).IsLogEnabled;
    public static void SetLogEnabled(Runtime owner, bool on) => Of(owner).IsLogEnabled = on;

    /// <summary>The bridge in use; none on a desktop.</summary>
    public static IJavaBridge Bridge(Runtime owner) => Of(owner).Bridge;
    public static void UseBridge(Runtime owner, IJavaBridge bridge) => Of(owner).Bridge = bridge;
    /// <summary>Answers package lists when the plugin is unavailable; null answers nothing.</summary>
    public static DesktopPackageLister? DesktopLister(Runtime owner) => Of(owner).DesktopLister;
    public static void UseDesktopLister(Runtime owner, DesktopPackageLister? lister) => Of(owner).DesktopLister = lister;

    public override void Awake()
    {
        var state = Of(Runtime);
        if (state.IsReady)
        {
            Runtime.Destroy(Object);
            return;
        }
        state.IsReady = true;
        Runtime.DontDestroyOnLoad(Object);
    }

    /// <summary>Back to a fresh process's state for the runtime (a benchmark's cold second start).</summary>
    public static void Reset(Runtime owner) => owner.Registry.Set(typeof(State), null);

    public static string FetchAllPackages(Runtime owner, string searchString)
    {
        var s = InstanceFetch(owner);
        string? result = "";
        if (s.LoaderJava != null && s.Act != null)
            result = s.Bridge.CallStatic<string>(s.LoaderJava, "GetPackageList", s.Act, searchString);
        else
        {
            Debugger(owner, "The class is not ready");
            result = s.DesktopLister?.GetPackageList(searchString) ?? "";
        }
        Debugger(owner, string.IsNullOrEmpty(result) ? "list empty" : "debug: " + result);
        return result ?? "";
    }

    public static int GetDensity(Runtime owner)
    {
        var s = InstanceFetch(owner);
        Debugger(owner, "Getting display density..");
        if (s.LoaderJava != null && s.Act != null) return s.Bridge.CallStatic<int>(s.LoaderJava, "GetDensity", s.Act);
        Debugger(owner, "Failed to get display density!");
        return (int)MathF.Round(owner.Device.Dpi);
    }

    public static void DisplayToastMessage(Runtime owner, string inString)
    {
        var s = InstanceFetch(owner);
        if (s.LoaderJava == null)
        {
            Debugger(owner, "The Java class wasn't ready when displaying a toast!");
            return;
        }
        s.Bridge.CallStatic(s.LoaderJava, "DisplayToast", s.Act, inString, 5);
        Debugger(owner, "Toast has been popped!");
    }

    public static void msgCancelation(Runtime owner)
    {
        var s = InstanceFetch(owner);
        if (s.LoaderJava != null) s.Bridge.CallStatic(s.LoaderJava, "canceltoast");
    }

    static State InstanceFetch(Runtime owner)
    {
        var s = Of(owner);
        Debugger(owner, "Running InstanceFetch..");
        if (!s.IsReady) owner.CreateObject("JarLoaderObj").AddComponent<LoadJarClass>();
        if (s.Act != null && s.LoaderJava != null) return s;
        if (s.Bridge.AttachCurrentThread() < 0)
        {
            Debugger(owner, "Failed to attach current thread to Java (Dalvik) VM");
            return s;
        }
        s.Act = s.Bridge.CurrentActivity();
        s.LoaderJava = s.Bridge.FindClass(PluginClass);
        return s;
    }

    static void Debugger(Runtime owner, string Message)
    {
        if (Of(owner).IsLogEnabled) owner.Log.Info(Message);
    }
}
