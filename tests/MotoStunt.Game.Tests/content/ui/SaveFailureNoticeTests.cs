using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Content.UI;

/// <summary>Progress a failing disk refused is shown on screen, kept, and written at the next save or at quit.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SaveFailureNoticeTests : GameTestBase
{
    [Fact]
    public void SaveRefusedByTheDisk_ShowsTheNoticeUntilASaveSucceeds_AndQuitRetries()
    {
        SaveFailureNotice.Attach(Context);
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        SceneObject? Notice() => Context.Scenes.Persistent.AllObjects(includeHidden: true).FirstOrDefault(o => o.Name == SaveFailureNotice.ObjectName);

        // A folder under a plain file can never be made: every write fails, as on a full disk.
        var blocked = Path.Combine(DataFolder, "blocked.txt");
        File.WriteAllText(blocked, "");
        Orvo_SaveLoad.DataFolder = Path.Combine(blocked, "data");
        SaveData.Instance.Coins = 500;
        Orvo_SaveLoad.SaveProgress();

        Assert.True(Orvo_SaveLoad.HasUnsavedProgress);
        Assert.True(Notice()?.ActiveInHierarchy);
        Assert.False(GameBootstrap.SaveBeforeQuit());

        Orvo_SaveLoad.DataFolder = DataFolder;
        Assert.True(GameBootstrap.SaveBeforeQuit());
        Assert.False(Notice()?.ActiveInHierarchy ?? false);
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        Assert.Equal(500, SaveData.Instance.Coins);
    }
}
