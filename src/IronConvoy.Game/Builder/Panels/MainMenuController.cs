using IronConvoy.Engine;

namespace IronConvoy.Game.Builder.Panels;

/// <summary>The track builder's menu ("MainMenu"): the editor, the two stored-track screens, and back to the campaign.</summary>
public sealed class MainMenuController : Component
{
    public const string SceneName = "MainMenu";
    public const string EditorScene = "createTrackScenePlayMode";
    public const string ChoiceScene = "CreateGameUsingCreatedTrackAndChoice";
    public const string FixedTrackScene = "CreateGameUsingCreatedTrack";

    /// <summary>The extra button that leads back to the campaign's menu.</summary>
    public const string CampaignButton = "ButtonCampaignMenu";

    /// <summary>The campaign's menu scene.</summary>
    public const string CampaignScene = "Menu";

    public SceneObject? trackEditorImage;

    /// <summary>Esc, the back key or the gamepad's Back or East: the help closes first, then the campaign's menu opens.</summary>
    protected override void Update()
    {
        if (!Menu.Menus_Script_Handler.BackPressed())
        {
            return;
        }
        if (trackEditorImage is { ActiveSelf: true })
        {
            trackEditorImage.SetActive(false);
        }
        else
        {
            Engine.Scenes.Load(CampaignScene);
        }
    }

    public void gotButtonClick(SceneObject button)
    {
        switch (button?.Name)
        {
            case "ButtonCreatePlayMode":
                Engine.Scenes.Load(EditorScene);
                break;
            case "ButtonPlayGameChooseTheTrack":
                Engine.Scenes.Load(ChoiceScene);
                break;
            case "ButtonPlayGameManualSetTheTrack ":
                Engine.Scenes.Load(FixedTrackScene);
                break;
            case "ButtonViewCreateTrackEditor":
                trackEditorImage?.SetActive(!trackEditorImage.ActiveSelf);
                break;
            case CampaignButton:
                Engine.Scenes.Load(CampaignScene);
                break;
        }
    }
}
