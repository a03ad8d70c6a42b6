using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The game's side of the Java bridge to the package lister. Its state is one per running game; off Android
/// the attach fails and every call takes its fallback (the package list then comes from the desktop lister).
/// </summary>
public sealed class LoadJarClass : Component
{
    public const string PluginClass = "com.qv.PackageLister.PackageLister";

    // The bridge's state, one per running game (a new runtime starts from a fresh process's state).
    sealed class State
    {
        public object? Act, LoaderJava;
        public bool IsReady, IsLogEnabled;
        public IJavaBridge Bridge = new NoJavaBridge();
        public DesktopPackageLister? DesktopLister;
        public Runtime? Host;
    }

    // With no game running, each call sees a fresh process's state and keeps nothing.
    static State Shared => Runtime.Current?.Instances.GetOrAdd(() => new State()) ?? new State();

    public static object? act { get => Shared.Act; set => Shared.Act = value; }
    public static object? loaderJava { get => Shared.LoaderJava; set => Shared.LoaderJava = value; }
    public static bool isReady { get => Shared.IsReady; set => Shared.IsReady = value; }
    public static bool isLogEnabled { get => Shared.IsLogEnabled; set => Shared.IsLogEnabled = value; }

    /// <summary>The bridge in use; none on a desktop.</summary>
    public static IJavaBridge Bridge { get => Shared.Bridge; set => Shared.Bridge = value; }
    /// <summary>Answers package lists when the plugin is unavailable; null answers nothing.</summary>
    public static DesktopPackageLister? DesktopLister { get => Shared.DesktopLister; set => Shared.DesktopLister = value; }
    /// <summary>Where the bridge object is created and whose log the diagnostics use.</summary>
    public static Runtime? Host { get => Shared.Host; set => Shared.Host = value; }

    public override void Awake()
    {
        if (isReady)
        {
            Runtime.Destroy(Object);
            return;
        }
        isReady = true;
        Runtime.DontDestroyOnLoad(Object);
    }

    /// <summary>Back to a fresh process's state for the running game (a benchmark's cold second start).</summary>
    public static void Reset() => Runtime.Current?.Instances.Set(typeof(State), null);

    public static string FetchAllPackages(string searchString)
    {
        InstanceFetch();
        string? result = "";
        if (loaderJava != null && act != null)
            result = Bridge.CallStatic<string>(loaderJava, "GetPackageList", act, searchString);
        else
        {
            Debugger("The class is not ready");
            result = DesktopLister?.GetPackageList(searchString) ?? "";
        }
        Debugger(string.IsNullOrEmpty(result) ? "list empty" : "debug: " + result);
        return result ?? "";
    }

    public static int GetDensity()
    {
        InstanceFetch();
        Debugger("Getting display density..");
        if (loaderJava != null && act != null) return Bridge.CallStatic<int>(loaderJava, "GetDensity", act);
        Debugger("Failed to get display density!");
        return (int)MathF.Round(Host?.Device.Dpi ?? 96f);
    }

    public static void DisplayToastMessage(string inString)
    {
        InstanceFetch();
        if (loaderJava == null)
        {
            Debugger("The Java class wasn't ready when displaying a toast!");
            return;
        }
        Bridge.CallStatic(loaderJava, "DisplayToast", act, inString, 5);
        Debugger("Toast has been popped!");
    }

    public static void msgCancelation()
    {
        InstanceFetch();
        if (loaderJava != null) Bridge.CallStatic(loaderJava, "canceltoast");
    }

    internal static void InstanceFetch()
    {
        Debugger("Running InstanceFetch..");
        if (!isReady && Host != null) Host.CreateObject("JarLoaderObj").AddComponent<LoadJarClass>();
        if (act != null && loaderJava != null) return;
        if (Bridge.AttachCurrentThread() < 0)
        {
            Debugger("Failed to attach current thread to Java (Dalvik) VM");
            return;
        }
        act = Bridge.CurrentActivity();
        loaderJava = Bridge.FindClass(PluginClass);
    }

    internal static void Debugger(string Message)
    {
        if (isLogEnabled) Host?.Log.Info(Message);
    }
}
