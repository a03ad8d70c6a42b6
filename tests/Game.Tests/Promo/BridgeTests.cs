/*
 * Checks the Android plugin bridge in three parts: the parsing of package replies, the
 * LoadJarClass calls with and without a bridge, and the desktop lister that answers from a file.
 * PromoRig supplies a headless runtime for each test and removes its folders on Dispose. Replies
 * are comma-terminated lists, and that format links the parser, the fake bridge and the lister.
 */
namespace FareRush.Tests.Promo;

public sealed class BridgeTests : IDisposable
{
    readonly PromoRig _rig = new();
    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(" com.vov.a , com.vov.b, ", "com.vov.a|com.vov.b")]
    [InlineData(",", "")]
    [InlineData("   ", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("com.vov.a,com.vov.b", "com.vov.a|com.vov.")]   // the last name lacks its ",": it loses a character
    [InlineData("com.vov.a,,com.vov.b,", "com.vov.a|com.vov.b")]
    public void Package_replies_parse_into_trimmed_names(string? reply, string expected)
    {
        Assert.Equal(expected, string.Join("|", InstalledPackages.ParsePackageReply(reply)));
    }

    sealed class CountingBridge : IJavaBridge
    {
        public int Attaches;
        public List<(string Method, object?[] Args)> Calls = new();
        public int AttachCurrentThread() { Attaches++; return 0; }
        public object? CurrentActivity() => "activity";
        public object? FindClass(string name) => name;
        public T? CallStatic<T>(object javaClass, string method, params object?[] args)
        {
            Calls.Add((method, args));
            // GetDensity must be answered first, as it returns before args[1] is read; for the
            // package list args[1] is the prefix, since args[0] holds the activity.
            object reply = method == "GetDensity" ? 320 : (string)args[1]! == "com.vov." ? "com.vov.x," : "";
            return (T)reply;
        }
        public void CallStatic(object javaClass, string method, params object?[] args) => Calls.Add((method, args));
    }

    [Fact]
    public void Off_android_every_call_falls_back_and_the_bridge_object_is_made_once()
    {
        var rt = _rig.Host.Runtime;
        // The fraction tells rounding from truncation: 141.6 must come back as 142, not 141.
        rt.Device.Dpi = 141.6f;
        Assert.Equal("", LoadJarClass.FetchAllPackages(rt, "com.vov."));
        Assert.Equal(142, LoadJarClass.GetDensity(rt));
        LoadJarClass.DisplayToastMessage(rt, "hi");
        LoadJarClass.msgCancelation(rt);
        Assert.Single(rt.Objects, o => o.Name == "JarLoaderObj");
        Assert.Null(LoadJarClass.loaderJava(rt));
    }

    [Fact]
    public void With_a_bridge_the_handles_are_made_once_and_the_plugin_answers()
    {
        var bridge = new CountingBridge();
        var rt = _rig.Host.Runtime;
        LoadJarClass.UseBridge(rt, bridge);
        Assert.Equal("com.vov.x,", LoadJarClass.FetchAllPackages(rt, "com.vov."));
        Assert.Equal(320, LoadJarClass.GetDensity(rt));
        LoadJarClass.DisplayToastMessage(rt, "hi");
        // Three plugin calls share one thread attach, so the handles survive from call to call.
        Assert.Equal(1, bridge.Attaches);
        Assert.Equal(["GetPackageList", "GetDensity", "DisplayToast"], bridge.Calls.Select(c => c.Method));
        Assert.Equal(new object?[] { "activity", "hi", 5 }, bridge.Calls[2].Args);
        Assert.Single(_rig.Host.Runtime.Objects, o => o.Name == "JarLoaderObj");
    }

    [Fact]
    public void The_desktop_lister_answers_from_its_file_by_prefix()
    {
        // Of these five lines only "com.vov.b" answers the first query: it is trimmed, while the
        // name holding a comma is dropped, as it would split in two when the reply is parsed.
        _rig.Installed("com.tarnwick.a", "# a comment", "  com.vov.b  ", "org.other.c", "com.vov.bad,name");
        var lister = new DesktopPackageLister(_rig.DataDir);
        Assert.Equal("com.vov.b,", lister.GetPackageList("com.vov."));
        Assert.Equal("com.tarnwick.a,", lister.GetPackageList("com.tarnwick."));
        Assert.Equal("", new DesktopPackageLister(Path.Combine(_rig.Root, "nowhere")).GetPackageList("com.vov."));
    }
}
