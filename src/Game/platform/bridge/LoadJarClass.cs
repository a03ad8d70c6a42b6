using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The game's side of the Java bridge to the package lister. Its state is one per process; off Android
/// the attach fails and every call takes its fallback (the package list then comes from the desktop lister).
/// </summary>
public sealed class LoadJarClass : Component
{
    public const string PluginClass = "com.qv.PackageLister.PackageLister";

    public static object? act;
    public static object? loaderJava;
    public static bool isReady;
    public static bool isLogEnabled;

    /// <summary>The bridge in use; none on a desktop.</summary>
    public static IJavaBridge Bridge = new NoJavaBridge();
    /// <summary>Answers package lists when the plugin is unavailable; null answers nothing.</summary>
    public static DesktopPackageLister? DesktopLister;
    /// <summary>Where the bridge object is created and whose log the diagnostics use.</summary>
    public static Runtime? Host;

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

    /// <summary>Back to a fresh process's state (tests, or a new runtime).</summary>
    public static void Reset()
    {
        act = loaderJava = null;
        isReady = isLogEnabled = false;
        Bridge = new NoJavaBridge();
        DesktopLister = null;
        Host = null;
    }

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
