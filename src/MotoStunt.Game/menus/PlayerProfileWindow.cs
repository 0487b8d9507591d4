using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>
/// The profile window of the main menu: an avatar press saves the avatar at once; Save stores the typed name if
/// it has at least three characters besides surrounding spaces (exactly as typed), and closes the window 1.5 s
/// later. Each Save press refreshes the menu's profile, refused or not.
/// </summary>
public sealed class PlayerProfileWindow : Component
{
    /// <summary>Fewest characters a name needs once surrounding spaces are removed.</summary>
    public const int MinNameLength = 3;

    /// <summary>Seconds of game time between a successful save and the window closing.</summary>
    public const float CloseDelay = 1.5f;

    public Orvo_MainMenu? _mainMenu;
    public List<Button> avatarSelectBtns = new();
    public Image? previewAvatarFrame;
    public InputField? playerNameIF;
    public Text? messageText;

    protected override void OnStart()
    {
        var avatars = _mainMenu?.avaterImages ?? new List<Sprite>();
        for (int i = 0; i < avatarSelectBtns.Count; i++)
        {
            var b = avatarSelectBtns[i];
            if (i >= avatars.Count)
            {
                b.Owner.SetActive(false);
                continue;
            }
            var picture = b.Owner.Children.Count > 0 ? b.Owner.Children[0].GetComponent<Image>() : null;
            if (picture != null)
            {
                picture.Sprite = avatars[i];
            }
            int index = i;
            b.OnClick.AddListener(() => SelectAvatar(index));
        }
        UpdatePreview();
    }

    /// <summary>Rings the button of the chosen avatar in the highlight colour; the others keep their own border.</summary>
    private void MarkChosen(int index)
    {
        for (int i = 0; i < avatarSelectBtns.Count; i++)
        {
            if (avatarSelectBtns[i].TargetGraphic is not Image img)
            {
                continue;
            }
            _plainBorder ??= (img.BorderColor, img.BorderWidth);
            bool chosen = i == index || (i == 0 && (uint)index >= (uint)avatarSelectBtns.Count);
            img.BorderColor = chosen ? Context.Ui.Theme.Highlight : _plainBorder.Value.Colour;
            img.BorderWidth = chosen ? 4f : _plainBorder.Value.Width;
        }
    }

    private (Color Colour, float Width)? _plainBorder;

    private void SelectAvatar(int index)
    {
        MarkChosen(index);
        if (previewAvatarFrame != null && _mainMenu != null)
        {
            previewAvatarFrame.Sprite = Orvo_MainMenu.AvatarAt(_mainMenu.avaterImages, index);
        }
        if (SaveData.Instance != null)
        {
            SaveData.Instance.playerAvatarIndex = index;
            Orvo_SaveLoad.SaveProgress();
        }
    }

    private void UpdatePreview()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }
        if (previewAvatarFrame != null && _mainMenu != null)
        {
            previewAvatarFrame.Sprite = Orvo_MainMenu.AvatarAt(_mainMenu.avaterImages, save.playerAvatarIndex);
        }
        MarkChosen(save.playerAvatarIndex);
        // A new game's "(No Name)" is no name to edit: the field starts empty, showing its placeholder.
        string name = save.playerName ?? string.Empty;
        playerNameIF?.SetTextWithoutNotify(name == SaveData.DefaultPlayerName ? string.Empty : name);
    }

    /// <summary>The window's save button.</summary>
    public void Save()
    {
        string typed = playerNameIF?.Text ?? string.Empty;
        if (typed.Trim().Length < MinNameLength)
        {
            Helper.ShowMessage(messageText, "Please enter atleast 3 characters in the Name Field!", Helper.RefusalColor, Helper.MessageStaySeconds);
        }
        else if (SaveData.Instance != null)
        {
            SaveData.Instance.playerName = typed;
            Orvo_SaveLoad.SaveProgress();
            Helper.ShowMessage(messageText, "Profile Saved Successfully!", Helper.SuccessColor, Helper.MessageStaySeconds);
            Invoke(DisableWindow, CloseDelay);
        }
        _mainMenu?.UpdateProfile();
    }

    /// <summary>Hides the window.</summary>
    public void DisableWindow() => Owner.SetActive(false);
}
