using Kivrane.Engine;

namespace Kivrane;

public enum EGamePauseEvents
{
    /// <summary>Never told: the dialog opens the promotion itself.</summary>
    EAdsClicked = 1,
    EBackKeyClicked = 2,
    EResume = 3,
    EPlayAgain = 4,
}

public delegate void HandleGamePauseDelegate(EGamePauseEvents aEvent);

/// <summary>
/// A pause panel "GamePauseDialog" for any scene that holds it: a title, one of the maker's own
/// adverts, and the choices (back, resume, play again) told to whoever listens. It pauses and
/// resumes nothing itself; each choice is told once.
/// </summary>
public sealed class GamePauseHandler : Component
{
    public const string DIALOG_NAME = "GamePauseDialog";
    public const string TITLE = "game_pause_title";
    public const string ADVERTISEMENT = "advertisement";
    /// <summary>Shown while no promotion picture has come.</summary>
    public const string PACKED_PROMOTION = "ZunkAdsDialog/promo3";

    public static SceneObject? mGamePauseOject;
    public static readonly ListenerList<HandleGamePauseDelegate> _mHandleGameEvent = new();

    internal static void ResetStatics()
    {
        mGamePauseOject = null;
        _mHandleGameEvent.Clear();
    }

    public override void Start()
    {
        if (!SceneObject.Exists(mGamePauseOject)) mGamePauseOject = SceneLookup.Find(DIALOG_NAME);
        if (SceneObject.Exists(mGamePauseOject)) mGamePauseOject!.SetActive(false);
    }

    public static GamePauseHandler? GetInstance() =>
        SceneObject.Exists(mGamePauseOject) ? mGamePauseOject!.GetComponentInChildren<GamePauseHandler>(includeInactive: true) : null;

    public void showGamePauseDialog()
    {
        if (SceneObject.Exists(mGamePauseOject)) mGamePauseOject!.SetActive(true);
        SceneLookup.SetText(TITLE, LanguageLoader.get_translation_by_key(LanguageLoader.game_pause));

        var loader = PromotionLoader();
        var picture = loader?.GetZunkAdvertisemetTexture() ?? Game!.Resources.LoadSprite(PACKED_PROMOTION);
        ShowPicture(picture);
        if (loader == null) return;
        // Shown twice before a rotation, the dialog still takes a new picture once.
        loader.mTextureLoadEvent.Remove(TextureLoaded);
        loader.mTextureLoadEvent.Add(TextureLoaded);
    }

    public void TextureLoaded(Sprite aTexture) => ShowPicture(aTexture);

    /// <summary>The dialog's controls, with the <see cref="EGamePauseEvents"/> values.</summary>
    public void HandleGamePauseEvents(int aEventKey)
    {
        switch ((EGamePauseEvents)aEventKey)
        {
            case EGamePauseEvents.EAdsClicked:
                PromotionLoader()?.OpenUrlOnClick();
                break;
            case EGamePauseEvents.EBackKeyClicked:
                PromotionLoader()?.reloadTexture();
                Report(EGamePauseEvents.EBackKeyClicked);
                break;
            case EGamePauseEvents.EResume or EGamePauseEvents.EPlayAgain:
                PromotionLoader()?.reloadTexture();
                if (SceneObject.Exists(mGamePauseOject)) mGamePauseOject!.SetActive(false);
                Report((EGamePauseEvents)aEventKey);
                break;
        }
    }

    private static void Report(EGamePauseEvents e)
    {
        foreach (var l in _mHandleGameEvent.TakeAll()) l(e);
    }

    private static TextureLoader? PromotionLoader()
    {
        var loader = Game.Current.FindWithTag(TextureLoader.ObjectTag)?.GetComponent<TextureLoader>();
        if (loader == null) Game.Current.Log.Warn($"No promotion loader tagged '{TextureLoader.ObjectTag}': the pause dialog shows its packed picture.");
        return loader;
    }

    private static void ShowPicture(Sprite? picture)
    {
        if (picture == null) return;
        SceneLookup.Find(ADVERTISEMENT)?.GetComponentInChildren<UIImage>()?.SetSprite(picture);
    }
}
