using Engine.Storage;
using Engine.Ui;
using Microsoft.Data.Sqlite;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>Save problems reach the player in the menu, in plain words, once each.</summary>
public sealed class SaveNoticeTests
{
    const string Notice = "MenuUI/SaveNotice";

    [Fact]
    public void A_damaged_save_and_then_a_failing_save_are_each_told_once_in_the_menu()
    {
        using var s = new GameSession(prepareDataDir: dir => File.WriteAllText(Path.Combine(dir, PersistentStore.FileName), "not a database"));
        s.Host.LoadScene(SplashSceneBuilder.Name);
        s.WaitForScene(MenuSceneBuilder.Name, 10f);
        s.WaitFor(() => s.Shown(Notice), 3f, "no notice about the damaged save");
        string told = Message(s);
        Assert.Contains("was damaged", told);
        Assert.Contains(".corrupt-", told); // where the old file went
        Assert.Contains("Nothing else was touched", told);
        s.Click(Notice + "/Box/Ok");
        s.Step(2);
        Assert.False(s.Shown(Notice));

        // The disk starts refusing writes: the next commit fails and the notice says so.
        using (var c = new SqliteConnection($"Data Source={s.Store.FilePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON kv BEGIN SELECT RAISE(ABORT, 'disk says no'); END";
            cmd.ExecuteNonQuery();
        }
        s.Store.SetInt("a new key", 1);
        s.WaitFor(() => s.Shown(Notice), 3f, "no notice about the failed save");
        Assert.Contains("could not be saved", Message(s));
        Assert.Contains("What was saved before is kept", Message(s));
        s.Click(Notice + "/Box/Ok");

        // Back in the menu later: nothing is told twice.
        s.Host.LoadScene(MenuSceneBuilder.Name);
        s.Step(30);
        Assert.False(s.Shown(Notice));
    }

    static string Message(GameSession s) => s.Find(Notice + "/Box/Message")!.GetComponent<Text>()!.Value;
}
