/*
 * Checks the profile window as the player reaches it from the first-run prompt: typing a name,
 * picking an avatar, saving and reopening. A name reaches the save only through an accepted Save,
 * while an avatar press is stored at once, so the tests compare the window, the menu header and
 * SaveData separately. The last test looks at the avatar pictures themselves and at the fallback
 * for bad indexes.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Tests.Menus;

[Collection(SingletonCollection.Name)]
public sealed class PlayerProfileTests : FrontDoorTestBase
{
    private Orvo_MainMenu Menu => Context.FindObjectOfType<Orvo_MainMenu>()!;

    private PlayerProfileWindow OpenWindow()
    {
        LoadMenuAndCloseTheCalendar();
        Click("SetProfileBtn"); // the first-run prompt leads to the window
        Assert.True(IsShown("PlayerProfileWindow"));
        return Context.FindObjectOfType<PlayerProfileWindow>()!;
    }

    /// <summary>
    /// Clears the field first, then clicks it for focus, because typed text goes to the focused
    /// field. A frame runs between typing and Enter so the text is taken in before the entry is
    /// confirmed.
    /// </summary>
    private void TypeName(string text)
    {
        var field = Context.FindObjectOfType<PlayerProfileWindow>()!.playerNameIF!;
        field.Text = string.Empty;
        Click("playerNameIF");
        Input.Type(text);
        Context.RunFrame(1.0 / 60.0);
        Tap(Key.Enter);
    }

    /// <summary>
    /// Length is judged without the outer spaces: "  ab  " has six characters but counts as two and
    /// is refused. "  abc  " is accepted and stored with its spaces; only the menu header trims and
    /// capitalises it.
    /// </summary>
    [Theory]
    [InlineData("ab", false, "(NO NAME)")]
    [InlineData("abc", true, "ABC")]
    [InlineData("  ab  ", false, "(NO NAME)")]
    [InlineData("  abc  ", true, "ABC")]
    public void Save_NeedsThreeCharactersBesideSpaces_StoresAsTyped(string typed, bool accepted, string menuShows)
    {
        var window = OpenWindow();
        TypeName(typed);
        Assert.Equal(typed, window.playerNameIF!.Text);

        Click("Save");

        var message = window.messageText!;
        Assert.Equal(accepted ? "Profile Saved Successfully!" : "Please enter atleast 3 characters in the Name Field!", message.Content);
        // Alpha is set to zero on both sides, so only red, green and blue are compared and the
        // message's transparency at that moment does not matter.
        Assert.Equal(accepted ? Helper.SuccessColor.WithAlpha(0f) : Helper.RefusalColor.WithAlpha(0f), message.Color.WithAlpha(0f));
        Assert.Equal(accepted ? typed : SaveData.DefaultPlayerName, SaveData.Instance!.playerName);
        Assert.Equal(menuShows, Menu.playerName!.Content);
        // After an accepted save the window closes between 1.4 and 1.6 seconds; after a refusal it
        // stays open.
        Run(1.4);
        Assert.True(IsShown("PlayerProfileWindow"));
        Run(0.2);
        Assert.Equal(!accepted, IsShown("PlayerProfileWindow"));

        // The restart forces the name to come from disk, which also shows that a refused name was
        // not written.
        Restart();
        Load(MainMenuScene.Name);
        Assert.Equal(accepted ? typed : SaveData.DefaultPlayerName, SaveData.Instance!.playerName);
    }

    [Fact]
    public void AvatarPress_SavesAtOnce_MenuFollowsOnlyOnSave()
    {
        var window = OpenWindow();
        Assert.Equal(Avatars.All.Count, window.avatarSelectBtns.Count);
        Assert.Same(Avatars.All[5], window.avatarSelectBtns[5].Owner.Children[0].GetComponent<Image>()!.Sprite);

        Click("avatar5");

        Assert.Equal(5, SaveData.Instance!.playerAvatarIndex);
        Assert.Contains("\"playerAvatarIndex\": 5", File.ReadAllText(Orvo_SaveLoad.GetSavePath()));
        Assert.Same(Avatars.All[5], window.previewAvatarFrame!.Sprite);
        Assert.Same(Avatars.All[0], Menu.selectedAvatarFrame!.Sprite);

        Click("Save"); // refused (no name yet), but the menu refreshes all the same
        Assert.Same(Avatars.All[5], Menu.selectedAvatarFrame.Sprite);
    }

    [Fact]
    public void Reopening_KeepsTheTypedText()
    {
        var window = OpenWindow();
        TypeName("Zed");
        Click("BackBtn");
        Assert.False(IsShown("PlayerProfileWindow"));
        Click("ProfileBtn");

        Assert.Equal("Zed", window.playerNameIF!.Text);
        Assert.Equal(SaveData.DefaultPlayerName, SaveData.Instance!.playerName);
    }

    [Fact]
    public void Avatars_AreEightDistinctPicturesOfTheSameSize()
    {
        var all = Avatars.All;
        Assert.True(all.Count >= 8);
        Assert.All(all, a => Assert.Equal((Avatars.Size, Avatars.Size), (a.Width, a.Height)));
        // Arrays compare by reference, so the pixels are turned into strings to make Distinct
        // compare their content.
        Assert.Equal(all.Count, all.Select(a => Convert.ToBase64String(a.Pixels!)).Distinct().Count());
        // Round badges: corners clear, centre opaque.
        Assert.All(all, a => Assert.Equal(0, a.Pixels![3]));
        // Pixels take four bytes each with alpha last, row by row. For a size of 64 the centre is
        // pixel 32 * 64 + 32 = 2080, and its alpha is at byte 2080 * 4 + 3 = 8323.
        Assert.All(all, a => Assert.Equal(255, a.Pixels![((Avatars.Size / 2 * Avatars.Size) + Avatars.Size / 2) * 4 + 3]));
        // An index equal to the count or below zero gives the first avatar, while an empty list
        // gives null instead of throwing.
        Assert.Same(all[0], Orvo_MainMenu.AvatarAt(all, all.Count));
        Assert.Same(all[0], Orvo_MainMenu.AvatarAt(all, -3));
        Assert.Null(Orvo_MainMenu.AvatarAt(Array.Empty<Sprite>(), 0));
    }
}
