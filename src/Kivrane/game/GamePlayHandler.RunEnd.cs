/*
 * Takes a run from a fatal contact or a pause to the popup, and from there back into play or out
 * to the menu. GameOverTrigger starts GameOver, which hands on through listeners: the animation's
 * end calls GameOverAnimationEnded, and the advert's closing calls ShowGameOverPopup.
 * ButtonClicked starts the sequences for leaving, resuming and restarting. They share mIsRun,
 * mIsPlaying, mIsPause and mUpdateEnter, which IsLiveRun reads together, so a change to one
 * sequence must leave all four in agreement.
 */
using System.Collections;
using System.Globalization;
using Kivrane.Engine;

namespace Kivrane;

public sealed partial class GamePlayHandler
{
    private const string NOTIFICATION_TEXT = "Let's play to become global leader.";
    private AdClosedDelegate? _exitAfterAdvert;

    /// <summary>A fatal contact: the world stops and the game-over sequence begins.</summary>
    public void GameOverTrigger()
    {
        mHelpPanel?.SetActive(false);
        PlayOneShot((int)OneShotClip.Hit);
        mStartTime?.Stop();
        ChangePlayerState("Stay");
        if (_playerBody != null) _playerBody.AddImpulse(_playerBody.Up * JumpStrength.FALL);
        StartSequence(GameOver(), nameof(GameOver));
    }

    // The waits that resume on ordinary frames (the world stopped, the countdown running) are
    // made once; a wait holds only its length and may be shared.
    private static readonly WaitForSeconds FallDelay = new(0.25);
    private static readonly WaitForSeconds GameOverDelay = new(1.3);
    private static readonly WaitForSeconds ResumeCountdown = new(4.12);
    private static readonly WaitForSeconds ResumeSettle = new(0.25);

    public IEnumerator GameOver()
    {
        // With mUpdateEnter down, neither HandleEscape nor PauseOnFocusLoss can pause a run that
        // is already ending.
        mIsRun = false;
        mIsPlaying = false;
        mUpdateEnter = false;
        yield return FallDelay;
        // Both colliders stay off until ShowGameOverPopup turns the box on again.
        SetBoxCollider(false);
        SetPolygonCollider(false);
        yield return GameOverDelay;
        mGameOverPassAnim?.SetActive(true);
        PlayOneShot((int)OneShotClip.GameOver);
        ChangeSprite("GameOverPassImage", "dialogs/game_over");
        // The sequence ends without showing the popup; the rest waits for the event that
        // JumpAnimationOverHandler relays.
        AnimationEventHandler._JumpAnimationEvent.Add(GameOverAnimationEnded);
        RefreshTopScorer();
    }

    // Continuation A: the game-over animation has ended.
    private void GameOverAnimationEnded()
    {
        mGameOverPassAnim?.SetActive(false);
        // Added before the advert is asked for, so that a close reported from within the call is
        // still heard.
        RequestZunkAdsFull._mClosedAd.Add(ShowGameOverPopup);
        RequestZunkAdsFull.GetInstance()?.ShowInterstitial(1);
        SendReminderTexts();
    }

    private static void SendReminderTexts() =>
        AlertHandlerPlugin.ChangeNotificationMessages("Kivrane score: " + GetBestCoins().ToString(CultureInfo.InvariantCulture), NOTIFICATION_TEXT, NOTIFICATION_TEXT);

    // Continuation B: the advert after a run is over.
    private void ShowGameOverPopup()
    {
        // The advert may close after this object has left its scene, and then there is no popup to
        // show.
        if (!IsAttached || GameObject.IsDestroyed) return;
        mGameCanvas?.SetActive(true);
        RequestZunkAdsFull.GetInstance()?.ShowBannerAds(false);
        mResumeButton?.SetActive(false);
        HoldPlayer(BodyConstraints.FreezeAll);
        SetBoxCollider(true);
        SetPolygonCollider(false);
        RemovePieces();
        HideHintShowing();
        // Coins plus the running time in seconds: 12 coins in 2:05 give 12 + 120 + 5 = 137. This
        // and SetScoreOnPopup must come before the time is cleared below.
        mSubmitScore = mCurrentCoins + mTimeInMinute * 60 + mSecond;
        SceneLookup.SetText("ScoreText", "00");
        SceneLookup.SetText("TitleText", "GAME OVER");
        SetScoreOnPopup();
        mSecond = 0;
        mTimeInMinute = 0;
    }

    // A hint still showing is taken down and asked again when play goes on; answered hints stay answered.
    private void HideHintShowing()
    {
        if (Help is HelpStage.DuckHint or HelpStage.JumpHint)
        {
            mHelpPanel?.SetActive(false);
            // From either hint the stage goes back to NoHint, which makes HandleResume begin again
            // with the duck hint.
            Help = HelpStage.NoHint;
        }
    }

    private void RemovePieces()
    {
        for (int i = 0; i < 2; i++)
        {
            // The slots keep their references, so a later call relies on Exists counting a
            // destroyed piece as none.
            if (SceneLookup.Exists(mNextScene[i])) Game!.Destroy(mNextScene[i]);
        }
    }

    public void SetScoreOnPopup()
    {
        SceneLookup.SetText("EarnedTimeText", SceneLookup.Format00(mTimeInMinute) + ":" + SceneLookup.Format00(mSecond));
        SceneLookup.SetText("CurrentScoreText", SceneLookup.Format00(mCurrentCoins));
        SceneLookup.SetText("BestScorePopupText", SceneLookup.Format00(GetBestCoins()));
        // The popup shows what the fetcher holds at this moment; a value that is still null
        // appears as empty text.
        SceneLookup.SetText("GlobalNameText", TopScorerFetcher.mGlobaltopScorerName ?? "");
        SceneLookup.SetText("GlobalBestScoreText", TopScorerFetcher.mGlobaltopScore ?? "");
        SceneLookup.SetText("CountryNameText", TopScorerFetcher.mGlobaltopCountryName ?? "");
    }

    /// <summary>The popup's buttons.</summary>
    public void ButtonClicked(int aButtonId)
    {
        PlayOneShot((int)OneShotClip.Button);
        switch (aButtonId)
        {
            case BUTTON_EXIT:
                StartSequence(HandleEscape(), nameof(HandleEscape));
                break;
            case BUTTON_SUBMITT:
                SubmitScoreHandler.mGameCode = GAME_CODE;
                var dlg = SubmitScoreHandler.getInstance();
                dlg?.GetComponent<SubmitScoreHandler>()?.showSubmitScoreDialog(mSubmitScore);
                break;
            case BUTTON_RESUME:
                StartSequence(HandleResume(), nameof(HandleResume));
                break;
            case BUTTON_RESTART:
                // After a pause the pieces of the broken-off run still stand; after a game over
                // ShowGameOverPopup has already removed them.
                if (mIsPause)
                {
                    RemovePieces();
                    mIsPause = false;
                }
                SceneLookup.SetText("ScoreText", "00");
                if (mTimeText != null) mTimeText.Text = "00 : 00";
                mTimeInMinute = 0;
                mSecond = 0;
                StartSequence(HandleNextOrRestart(), nameof(HandleNextOrRestart));
                mCurrentCoins = 0;
                // With a best of 0 the alert counts as already shown; with any other best it is
                // still to come.
                mIsBestScoreAlertShown = GetBestCoins() == 0;
                mLastIceBall = 0;
                break;
        }
    }

    /// <summary>The back key and the exit button: close the dialog, leave the popup, or pause.</summary>
    public IEnumerator HandleEscape()
    {
        // Stays up for about 0.2 s, during which PauseOnFocusLoss does not start this sequence a
        // second time.
        mIsEscape = true;
        var submit = SubmitScoreHandler.mSumbitScoreObject;
        if (SceneLookup.IsVisible(submit))
        {
            submit!.SetActive(false);
        }
        else if (SceneLookup.IsVisible(mGameCanvas))
        {
            _exitAfterAdvert ??= ExitToMenu;
            RequestZunkAdsFull._mClosedAd.Add(_exitAfterAdvert);
            RequestZunkAdsFull.GetInstance()?.ShowInterstitial(1);
        }
        else if (mUpdateEnter)
        {
            Pause();
        }
        yield return new WaitForSeconds(0.2);
        mIsEscape = false;
    }

    /// <summary>
    /// Leaves mIsPlaying alone, which is how HandleResume later tells a started run from one still
    /// waiting for its first tap.
    /// </summary>
    private void Pause()
    {
        mStartTime?.Stop();
        mIsPause = true;
        HideHintShowing();
        HoldPlayer(BodyConstraints.FreezeAll);
        mUpdateEnter = false;
        mIsRun = false;
        mGameCanvas?.SetActive(true);
        mResumeButton?.SetActive(true);
        RequestZunkAdsFull.GetInstance()?.ShowBannerAds(false);
        SceneLookup.SetText("TitleText", "GAME PAUSE");
        SetScoreOnPopup();
    }

    /// <summary>A run in play: started, not paused or ended, its popup down (the pointer has nothing to press).</summary>
    public bool IsLiveRun => mIsRun && mIsPlaying && !mIsPause && mUpdateEnter && !SceneLookup.IsVisible(mGameCanvas);

    /// <summary>The window lost the focus: a live or waiting run pauses as on the back key.</summary>
    public void PauseOnFocusLoss()
    {
        // The popup test matters: with the popup up, HandleEscape would take its leaving branch
        // and losing the focus would end in the menu.
        if (!SceneLookup.IsVisible(mGameCanvas) && mUpdateEnter && !mIsEscape) StartSequence(HandleEscape(), nameof(HandleEscape));
    }

    // Continuation C: the advert on leaving is over.
    private void ExitToMenu()
    {
        SendReminderTexts();
        Game.Current.LoadScene("Main_Menu_Scene");
    }

    public IEnumerator HandleResume()
    {
        mResumeButton?.SetActive(false);
        mGameCanvas?.SetActive(false);
        RequestZunkAdsFull.GetInstance()?.HideBannerAd();
        ChangePlayerState("Stay");
        mResumeTimer?.SetActive(true);
        yield return ResumeCountdown;
        mResumeTimer?.SetActive(false);
        // Only vertical movement is left free. The body is released 0.25 s before mUpdateEnter
        // rises, so it can settle before the run goes on.
        HoldPlayer(BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation);
        yield return ResumeSettle;
        mUpdateEnter = true;
        mIsPause = false;
        // A run paused before its first tap comes back waiting: it stays in "Stay" and its clock
        // is not started.
        mIsRun = mIsPlaying;
        if (mIsPlaying)
        {
            ChangePlayerState("Run");
            mStartTime?.Start();
        }
        if (Help == HelpStage.NoHint)
        {
            ShowHint(HelpStage.DuckHint);
            Help = HelpStage.DuckHint;
        }
    }

    public IEnumerator HandleNextOrRestart()
    {
        InitializeScene();
        // The character is moved before its body is released, so it starts the new run from
        // mPlayerPos.
        if (mPlayer != null) mPlayer.Position = mPlayerPos;
        HoldPlayer(BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation);
        mSceneNo = 2;
        ChangePlayerState("Stay");
        mTapToPlay?.SetActive(true);
        RequestZunkAdsFull.GetInstance()?.HideBannerAd();
        mPlayerState = (int)PlayerMove.None;
        yield return new WaitForSeconds(0.35);
        mGameCanvas?.SetActive(false);
        mIsPlaying = false;
        // Raised last, after the popup is down, so the run does not accept its starting tap while
        // the scene is being set up.
        mUpdateEnter = true;
    }

    /// <summary>A gift pays five coins, one every 0.05 s, each flying to the counter.</summary>
    public IEnumerator HandleGift()
    {
        var gap = new WaitForSeconds(0.05);
        for (int i = 0; i < 5; i++)
        {
            // The first coin comes at once and the wait lies only between coins, so they start at
            // about 0, 0.05, 0.10, 0.15 and 0.20 s. mCollideNo holds a single code for the
            // controller's next frame; without the gap the five writes would count as one.
            if (i > 0) yield return gap;
            TriggerHandler.mCollideNo = TriggerHandler.RIGHT;
            var at = SceneLookup.Find("Player")?.Position ?? default;
            var coin = Game!.Instantiate("prefebs/CoinPrefeb", at);
            var fly = coin?.GetComponent<MoveCoinImage>();
            // The code is already set above, so a coin that cannot be made costs only the flight
            // and not the pay.
            if (fly != null)
            {
                fly.mArcHeight = 0.2f;
                fly.mSpeed = 3f;
                fly.mTargetPos = SceneLookup.Find("ScoreCoinSprite")?.Position ?? default;
            }
        }
    }

    public IEnumerator HandleBestScoreNotification()
    {
        mBestScoreNotification?.SetActive(true);
        yield return new WaitForSeconds(5);
        mBestScoreNotification?.SetActive(false);
    }

    /// <summary>A cheer after every minute of running, counted across the runs of this visit.</summary>
    public IEnumerator WishYouSound()
    {
        int counter = 0;
        var second = new WaitForSeconds(1);
        while (true)
        {
            yield return second;
            // Seconds spent paused or on the popup are skipped, not reset: 40 s in one run and 20
            // s in the next bring the cheer.
            if (!SceneLookup.IsVisible(mGameCanvas) && mIsRun)
            {
                counter += 1;
                if (counter == 60)
                {
                    counter = 0;
                    SceneLookup.Find("WishYouAudioPlayer")?.GetComponent<OneShotAudioPlayer>()?.PlayOneShot(0);
                }
            }
        }
    }
}
