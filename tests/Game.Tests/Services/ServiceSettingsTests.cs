/*
 * Checks how service settings are merged from two folders and the environment, how unusable files
 * are turned away, and how the build record is reported and shown. The settings tests write files
 * into two temporary folders, call Load with a stand-alone environment lookup, and compare the
 * values with the warnings that a log sink collected. The build tests use a sink of their own and
 * a headless host for the label. Both classes remove their sink in Dispose, so a later test does
 * not write into an old list.
 */
using Engine.Diagnostics;
using Game.Services;

namespace Game.Tests.Services;

public class ServiceSettingsTests : IDisposable
{
    /// <summary>
    /// Two separate folders for each test instance, as the order of precedence can be seen only
    /// when the app and data files differ.
    /// </summary>
    readonly string _app = Folder(), _data = Folder();
    readonly List<string> _warnings = new();

    static string Folder()
    {
        var path = Path.Combine(Path.GetTempPath(), "settings-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public ServiceSettingsTests()
    {
        // Collects whatever is not Info, so an empty list means that the load had nothing to
        // complain about.
        Log.UseInThisFlow((level, text) => { if (level != LogLevel.Info) _warnings.Add(text); });
    }

    public void Dispose()
    {
        Log.UseInThisFlow(null);
        Directory.Delete(_app, true);
        Directory.Delete(_data, true);
    }

    [Fact]
    public void The_environment_wins_over_the_data_folder_which_wins_over_the_app_folder()
    {
        // RemoteConfigUrl is in both files and the data folder wins. StorePagePrefix is here and
        // in the environment, and the environment wins, with the spaces around it trimmed. The
        // timeout is just in this file, so 4 is read instead of the fallback 10.
        File.WriteAllText(Path.Combine(_app, ServiceSettings.FileName), """{ "RemoteConfigUrl": "https://app.example/c.json", "StorePagePrefix": "https://store.example/?id=", "RemoteConfigTimeoutSeconds": 4 }""");
        File.WriteAllText(Path.Combine(_data, ServiceSettings.FileName), """{ "RemoteConfigUrl": "https://data.example/c.json", "CrossPromotionBaseUrl": "" }""");
        var env = new Dictionary<string, string> { ["CITYRIDER_STORE_PAGE_PREFIX"] = " https://env.example/?id= " };

        var s = ServiceSettings.Load(_app, _data, name => env.GetValueOrDefault(name));

        Assert.Equal("https://data.example/c.json", s.Get(ServiceSettings.RemoteConfigUrl));
        Assert.Equal("https://env.example/?id=", s.Get(ServiceSettings.StorePagePrefix));
        Assert.Equal(4f, s.GetFloat(ServiceSettings.RemoteConfigTimeoutSeconds, 10f));
        Assert.Null(s.Get(ServiceSettings.CrossPromotionBaseUrl));
        Assert.Equal(10f, s.GetFloat("Missing", 10f));
        // Each address above contains "example", so this shows that the text form does not give
        // setting values away, for instance when it is logged.
        Assert.DoesNotContain("example", s.ToString());
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// A run of capitals stays one word until the capital that starts the next: AdsSDKKey splits
    /// into Ads, SDK and Key.
    /// </summary>
    [Theory]
    [InlineData("RemoteConfigUrl", "CITYRIDER_REMOTE_CONFIG_URL")]
    [InlineData("RemoteConfigTimeoutSeconds", "CITYRIDER_REMOTE_CONFIG_TIMEOUT_SECONDS")]
    [InlineData("AdsSDKKey", "CITYRIDER_ADS_SDK_KEY")]
    public void Environment_names_are_upper_snake_case_with_the_game_prefix(string name, string expected) =>
        Assert.Equal(expected, ServiceSettings.EnvironmentName(name));

    [Fact]
    public void Without_a_named_folder_the_data_file_is_read_beside_the_open_store()
    {
        File.WriteAllText(Path.Combine(_data, ServiceSettings.FileName), """{ "RemoteConfigUrl": "https://data.example/c.json" }""");
        using var store = Engine.Storage.PersistentStore.Open(_data);
        // The data folder argument is left out, so Load has to take it from the store in use. The
        // inner scope ends before the store itself is closed.
        using (Engine.Storage.PersistentStore.UseInThisFlow(store))
            Assert.Equal("https://data.example/c.json", ServiceSettings.Load(_app, environment: _ => null).Get(ServiceSettings.RemoteConfigUrl));
    }

    /// <summary>
    /// Kinds of file that a plain read would wait on, never finish, or load whole into memory.
    /// </summary>
    public enum Hostile { Fifo, Device, Oversize }

    /// <summary>
    /// A C library call, so the Fifo case needs a Unix-like system. It returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, uint mode);

    [Theory]
    [InlineData(Hostile.Fifo)]
    [InlineData(Hostile.Device)]
    [InlineData(Hostile.Oversize)]
    public async Task A_settings_file_that_is_a_pipe_a_device_or_huge_is_refused_at_once_with_a_warning(Hostile kind)
    {
        string services = Path.Combine(_data, ServiceSettings.FileName), monetization = Path.Combine(_data, Kits.Ads.MonetizationSettings.FileName);
        // Both settings readers are put to the same test, which is why two warnings are expected
        // at the end.
        foreach (var path in new[] { services, monetization })
        {
            switch (kind)
            {
                case Hostile.Fifo:
                    // Made in place, not with the mkfifo tool: a child process would hold copies of this
                    // process's open files, and a store another test just closed would stay locked.
                    Assert.Equal(0, MakeFifo(path, 0x180 /* 0600 */));
                    break;
                // This device yields zeros without end, so reading to the end of the file would
                // never finish.
                case Hostile.Device: File.CreateSymbolicLink(path, "/dev/zero"); break;
                case Hostile.Oversize:
                    // 100L << 20 is 104,857,600 bytes. Setting the length is enough, as no content
                    // has to be written.
                    using (var f = File.Create(path)) f.SetLength(100L << 20);
                    break;
            }
        }
        long allocated = 0;
        // The timeout guards against a read that waits for ever; nothing is measured by it.
        await Task.Run(() =>
        {
            // The work gets a sink of its own, which locks because the list is also used outside
            // this task.
            Engine.Diagnostics.Log.UseInThisFlow((level, text) => { if (level != LogLevel.Info) lock (_warnings) _warnings.Add(text); });
            // The counter covers the current thread alone, so both loads have to stay synchronous
            // between the two readings; an await here could continue on another thread and spoil
            // the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(ServiceSettings.Load(_app, _data, _ => null).Get(ServiceSettings.RemoteConfigUrl));
            Assert.Equal("defaults", Kits.Ads.MonetizationSettings.Load(_data, _ => null).Source);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }).WaitAsync(TimeSpan.FromSeconds(20));
        // The limit is 1,048,576 bytes, about a hundredth of the oversized file, so reading it
        // whole would go far past it.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
        Assert.Equal(2, _warnings.Count(w => w.Contains("ignored") && w.Contains("not read")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_broken_file_is_ignored_with_a_warning(string content)
    {
        File.WriteAllText(Path.Combine(_data, ServiceSettings.FileName), content);
        var s = ServiceSettings.Load(_app, _data, _ => null);
        Assert.Null(s.Get(ServiceSettings.RemoteConfigUrl));
        Assert.Single(_warnings);
    }
}

public class BuildInfoTests : IDisposable
{
    public void Dispose() => Log.UseInThisFlow(null);

    [Fact]
    public void A_missing_record_is_reported_each_time_it_is_asked_for_and_the_label_keeps_its_placeholder()
    {
        var errors = new List<string>();
        Log.UseInThisFlow((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
        // The source takes a delegate, so a missing record is simply one that returns null.
        var missing = new BuildInfoSource(() => null); // a build without the record

        Assert.Null(missing.Info);
        // The second read must report again: a missing record is neither remembered as handled nor
        // reported just once.
        Assert.Null(missing.Info);
        Assert.Equal(2, errors.Count);
        Assert.Equal("You need create asset file before build from context menu \"Assets/Create/Build runtime info settings\"", errors[0]);

        using var host = new Engine.Hosting.HeadlessHost();
        host.Scenes.PersistentScene.AddService(missing);
        Engine.Ui.Text label = null!;
        host.Load("Menu", s =>
        {
            var obj = s.CreateObject("BuildId");
            label = obj.AddComponent<Engine.Ui.Text>();
            obj.AddComponent<BuildIdView>();
        });
        host.Step();
        Assert.Equal("Build ID: ***", label.Value);

        var record = new BuildInfoSource(BuildInfo.Parse(new MemoryStream("""{ "Version": "1.2.0", "BuildId": 120 }"""u8.ToArray()))!);
        // Registering again replaces the source without a record, and the view made by the next
        // load reads the new one.
        host.Scenes.PersistentScene.AddService(record);
        host.Load("Menu", s =>
        {
            var obj = s.CreateObject("BuildId");
            label = obj.AddComponent<Engine.Ui.Text>();
            obj.AddComponent<BuildIdView>();
        });
        host.Step();
        Assert.Equal("Build ID: 120", label.Value);
        Assert.Equal("1.2.0", BuildInfoSource.For(host.Scene).Info!.Version);
    }
}
