/*
 * Runs one session of play by polling: Start caches the scene's objects, builds the first two
 * world pieces and leaves the run waiting for input. While mUpdateEnter is set, Update then takes
 * input first, next the contact code left in TriggerHandler.mCollideNo, and last the check for
 * renewing a world piece. HandleTouch acts only when a touch ends, and passes the chosen move on
 * through mPlayerState and the two colliders. mIsPlaying tells the first tap from later ones,
 * while mIsRun opens piece renewal and ice balls. Waits, the clock and delayed hiding run as
 * sequences beside the frame.
 */
using System.Collections;
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The controller of the run, on "BackgroundSprite": readies the scene, waits for the first tap,
/// turns touches into jumps and ducks, counts coins against the stored best, runs the clock and
/// the help hints, and each frame decides when the world renews a piece. The world operations
/// live in GamePlayHandler.World.cs, the moves in GamePlayHandler.Moves.cs, and the end of a run,
/// pause, resume and restart in GamePlayHandler.RunEnd.cs.
/// </summary>
public sealed partial class GamePlayHandler : Component
{
    public const int BUTTON_EXIT = 0;
    public const int BUTTON_SUBMITT = 1;
    public const int BUTTON_RESUME = 2;
    public const int BUTTON_RESTART = 4;

    public const string GAME_CODE = "Kivrane";

    // ---- statics shared with the contacts and the world; they outlive the scene ----
    public static float mJump = JumpStrength.PLAIN;
    /// <summary>
    /// Shortest finger travel that counts as a swipe, in the units of touch positions. Start sets
    /// it from the screen height, so a swipe covers the same share of any screen.
    /// </summary>
    public static float mDragDistance;
    public static SceneObject? mPlayer;
    public static SceneObject? mGameOverPassAnim;
    public static SceneObject? mResumeTimer;
    public static SceneObject? mGameCanvas;
    public static int mPlayerState;
    public static int mDownState;
    public static bool mIsRun;

    // ---- instance state ----
    public Vector3 mMovingScenePos_1;
    public Vector3 mMovingScenePos_2;
    public Vector3 mPlayerPos;
    public Vector3 mFirstPos;
    public Vector3 mLastPos;
    /// <summary>
    /// The two world pieces in play, by slot. An entry is null when its piece could not be made and
    /// may refer to a destroyed object, so test it with SceneLookup.Exists before use.
    /// </summary>
    public readonly SceneObject?[] mNextScene = new SceneObject?[2];
    public SceneObject? mTapToPlay;
    public SceneObject? mResumeButton;
    public SceneObject? mBestScoreNotification;
    public SceneObject? mHelpPanel;
    public SceneObject? mChangeBgAnim;
    public SceneObject? mBuildings;
    /// <summary>
    /// Number of the newest piece. It starts at 2 because InitializeScene loads pieces 1 and 2;
    /// MakeNextPiece adds 1 before loading, so the first renewal asks for piece 3. On reaching 16
    /// in lap 1, ApplyLapRule sets it to 9 and begins lap 2.
    /// </summary>
    public int mSceneNo = 2;
    public int mCurrentCoins;
    public int mSubmitScore;
    public int mTimeInMinute;
    public int mSecond;
    /// <summary>
    /// Piece number that last got an ice ball. HandleIceBall looks every 0.3 seconds, and without
    /// this it would make another ball at each look while the same piece is newest.
    /// </summary>
    public int mLastIceBall;
    public int mLevelNo = 1;
    public int mLapCounter = 1;
    public bool mUpdateEnter = true;
    public bool mIsAnimEvent;
    public bool mIsPlaying;
    public bool mIsEscape;
    public bool mIsPause;
    public bool mIsBestScoreAlertShown;
    public bool mIsHideTree;
    /// <summary>
    /// Starts true, so the crabs named in the hiding rules are removed in laps 1 to 4. The end of
    /// lap 4 sets it false and the end of lap 8 sets it true again.
    /// </summary>
    public bool mIsHideCrab = true;
    public bool mIsHideBat;
    public bool mIsSwitchAudio;
    public UIText? mTimeText;
    public TimedSequence? mStartTime;

    private Animator? _playerAnimator;
    private Rigidbody2D? _playerBody;
    private BoxCollider2D? _playerBox;
    private PolygonCollider2D? _playerPolygon;
    private WaitForSeconds? _oneSecond;
    private AnimationOverEventDelegate? _handleJumpEvent;

    /// <summary>
    /// Puts the statics back to their starting values. They keep their contents when a scene goes,
    /// so old scene objects and an old mIsRun would otherwise reach the next one.
    /// </summary>
    internal static void ResetStatics()
    {
        mJump = JumpStrength.PLAIN;
        mDragDistance = 0;
        mPlayer = null;
        mGameOverPassAnim = null;
        mResumeTimer = null;
        mGameCanvas = null;
        mPlayerState = (int)PlayerMove.None;
        mDownState = (int)PlayerMove.None;
        mIsRun = false;
    }

    /// <summary>The controller of the scene: the one on "BackgroundSprite".</summary>
    public static GamePlayHandler? Controller() => SceneLookup.Find("BackgroundSprite")?.GetComponent<GamePlayHandler>();

    // ---- stored values ----------------------------------------------------------------------

    public static int GetBestCoins() => PreferenceStore.GetInt("BestScores", 0);
    public static void SetBestCoins(int aScores) => PreferenceStore.SetInt("BestScores", aScores);
    public int GetHelpStatus() => PreferenceStore.GetInt("HelpStatus", 0);
    public void SetHelpStatus(int aStatus) => PreferenceStore.SetInt("HelpStatus", aStatus);

    // The stored help progress under its names; what is stored stays the plain number.
    private HelpStage Help
    {
        get => (HelpStage)GetHelpStatus();
        set => SetHelpStatus((int)value);
    }

    // ---- start-up ---------------------------------------------------------------------------

    public override void Start()
    {
        var game = Game!;
        StartSequence(ScaleSpriteImage(), nameof(ScaleSpriteImage));
        game.Services.KeepScreenOn(true);

        // Must be found before InitializeScene, which reads it through BuildingsFollowPieces to
        // decide whether to place the buildings with the first pieces.
        mBuildings = SceneLookup.Find("Buildings");
        mBestScoreNotification = SceneLookup.Find("BestScoreNotification");
        mBestScoreNotification?.SetActive(false);
        mChangeBgAnim = SceneLookup.Find("ChangeBgAnim");
        mChangeBgAnim?.SetActive(false);

        // 15 percent of the screen height: on a screen 1080 high, a finger must travel more than
        // 162 to make a swipe.
        mDragDistance = game.Input.ScreenHeight * 15 / 100;
        SubmitScoreHandler.mGameCode = GAME_CODE;
        RefreshTopScorer();

        mHelpPanel = SceneLookup.Find("Help");
        mHelpPanel?.SetActive(false);
        // Clears the stored progress at every scene start, so the hints are taught again in each
        // run, beginning with the duck hint at the first tap.
        Help = HelpStage.NoHint;

        // Only creates the clock; the first finished tap starts it in HandleTouch, so time spent
        // on the start screen is not counted.
        mStartTime = RunningTime();

        mTapToPlay = SceneLookup.Find("TapToStart");
        mGameOverPassAnim = SceneLookup.Find("GameOverPassAnim");
        mResumeTimer = SceneLookup.Find("ResumePlay");
        mGameOverPassAnim?.SetActive(false);
        mResumeTimer?.SetActive(false);

        mTimeText = SceneLookup.TextOf("TimeText");
        SceneLookup.SetText("BestScoreText", SceneLookup.Format00(GetBestCoins()));

        // The static can still refer to a canvas destroyed with an earlier scene, so existence is
        // tested rather than null.
        if (!SceneLookup.Exists(mGameCanvas))
        {
            mGameCanvas = SceneLookup.Find("GameCanvas");
            mResumeButton = SceneLookup.Find("ResumeButton");
            mGameCanvas?.SetActive(false);
        }

        mPlayer = SceneLookup.Find("Player");
        if (mPlayer != null)
        {
            var p = mPlayer.Position;
            // Keeps the player's own X and Z with a fixed height; this stores a position and does
            // not move the player.
            mPlayerPos = p with { Y = -0.65f };
            _playerAnimator = mPlayer.GetComponent<Animator>();
            _playerBody = mPlayer.GetComponent<Rigidbody2D>();
            _playerBox = mPlayer.GetComponent<BoxCollider2D>();
            _playerPolygon = mPlayer.GetComponentInChildren<PolygonCollider2D>(includeInactive: true);
        }
        else
        {
            game.Log.Error("The game-play scene has no \"Player\".");
        }
        ChangePlayerState("Stay");
        SetPolygonCollider(false);

        InitializeScene();

        StartSequence(HandleIceBall(), nameof(HandleIceBall));
        StartSequence(WishYouSound(), nameof(WishYouSound));

        // With no stored best, the notice is marked as shown in advance. Otherwise a first run
        // would store a best of 2 at its second coin and announce beating it at the third.
        if (GetBestCoins() == 0) mIsBestScoreAlertShown = true;
        RequestZunkAdsFull.GetInstance()?.HideBannerAd();
    }

    private void RefreshTopScorer()
    {
        var fetcher = SceneLookup.Find("Main Camera")?.GetComponent<TopScorerFetcher>();
        if (fetcher != null) fetcher.RefreshScore();
        else Game!.Log.Warn("No top-scorer fetcher on \"Main Camera\".");
    }

    // ---- the frame --------------------------------------------------------------------------

    public override void Update()
    {
        var input = Game!.Input;
        if (input.BackHeld)
        {
            // While an escape is under way and Back is held, the whole frame is skipped, including
            // touches and contacts.
            if (mIsEscape) return;
            StartSequence(HandleEscape(), nameof(HandleEscape));
        }
        // Closes input, contacts and renewal together. Back is read above this line, so it still
        // works while the gate is shut.
        if (!mUpdateEnter) return;

        if (input.CurrentTouch is { } touch) HandleTouch(touch);
        else if (input.PointerHeld)
        {
            RunStartSteps();
            mIsPlaying = true;
        }

        HandleContactCode();

        if (mIsRun)
        {
            // Tested before any renewal, and only once the run is on, so a world that failed in
            // Start ends the run after the first tap. EndRunWithoutWorld clears the flag, so the
            // end is triggered once for each loss.
            if (mWorldLost)
            {
                EndRunWithoutWorld();
                return;
            }
            // The piece reaching the window stays; the other slot is the one replaced. Slot 0 in
            // the window renews slot 1, and slot 1 renews slot 0, so the two take turns.
            if (InRenewalWindow(mNextScene[0])) StartSequence(SetNextScene(1), nameof(SetNextScene));
            else if (InRenewalWindow(mNextScene[1])) StartSequence(SetNextScene(0), nameof(SetNextScene));
        }
    }

    /// <summary>
    /// The window is above 0.98 and up to 1.0. The first piece is placed at 0.97999, just below it,
    /// so it starts no renewal; pieces placed at 8.95 or 8.944 count once they have moved in. A
    /// movement step must land inside this 0.02 band for a renewal to start, so speed, start
    /// positions and limits have to be changed together.
    /// </summary>
    private static bool InRenewalWindow(SceneObject? piece)
    {
        if (!SceneLookup.Exists(piece)) return false;
        float x = piece!.Position.X;
        return x > 0.98f && x <= 1.0f;
    }

    private void HandleTouch(Touch touch)
    {
        var pos = new Vector3(touch.Position, 0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // Both points are set, so a tap that never moves measures zero travel and cannot
                // pass as a swipe.
                mFirstPos = mLastPos = pos;
                return;
            case TouchPhase.Moved:
                mLastPos = pos;
                return;
            case TouchPhase.Stationary:
            case TouchPhase.Canceled:
                return;
        }
        // Only the end of a touch gets here, since the other phases returned above. The gesture is
        // judged before the start check below, so the tap that starts the run is not also taken as
        // an answer to a hint.
        mLastPos = pos;
        float dx = MathF.Abs(mLastPos.X - mFirstPos.X);
        float dy = MathF.Abs(mLastPos.Y - mFirstPos.Y);
        bool swipe = dx > mDragDistance || dy > mDragDistance;
        if (swipe)
        {
            if (dx > dy)
            {
                // A sideways swipe has no gesture of its own.
            }
            else if (mLastPos.Y > mFirstPos.Y)
            {
                if (Help == HelpStage.JumpHint) HideHintsLater();
            }
            else if (mIsPlaying && (AnimBool("Run") || AnimBool("YogiRun")))
            {
                // The move is recorded and the colliders swapped before JumpPlayer is reached
                // further down, because the running animation lets a downward swipe through to
                // that call as well.
                mPlayerState = mDownState == TriggerHandler.LONG_DOWN ? TriggerHandler.LONG_DOWN : TriggerHandler.SHORT_DOWN;
                SetPolygonCollider(true);
                SetBoxCollider(false);
                if (Help == HelpStage.DuckHint)
                {
                    ShowHint(HelpStage.JumpHint);
                    Help = HelpStage.JumpHint;
                }
            }
        }
        else if (Help == HelpStage.JumpHint)
        {
            HideHintsLater();
        }

        if (!mIsPlaying)
        {
            RunStartSteps();
            mIsPlaying = true;
            mStartTime?.Start();
            if (Help == HelpStage.NoHint)
            {
                ShowHint(HelpStage.DuckHint);
                Help = HelpStage.DuckHint;
            }
        }
        else if (AnimBool("Run") || AnimBool("Stay") || AnimBool("YogiRun") || AnimBool("YogiStay"))
        {
            // Reached by taps and by swipes in any direction, as long as the player is running or
            // standing. A touch that ends during another animation does nothing here.
            JumpPlayer();
        }
    }

    private void HideHintsLater()
    {
        // Stored before the one-second wait, so another tap in that second no longer finds
        // JumpHint and does not start a second hide.
        Help = HelpStage.Done;
        StartSequence(HideHelp(), nameof(HideHelp));
    }

    /// <summary>
    /// Leaves mIsPlaying to the callers: HandleTouch must still see it false to know that this is
    /// the first tap and start the clock and hints.
    /// </summary>
    private void RunStartSteps()
    {
        mIsRun = true;
        ChangePlayerState("Run");
        mTapToPlay?.SetActive(false);
        SetPolygonCollider(false);
        mPlayerState = (int)PlayerMove.None;
    }

    private void HandleContactCode()
    {
        int code = TriggerHandler.mCollideNo;
        if (code == TriggerHandler.RIGHT)
        {
            // The code is a single shared value that stays until cleared; without this the same
            // coin would be counted again on the next frame.
            TriggerHandler.mCollideNo = (int)ContactCode.None;
            mCurrentCoins += 1;
            // A first coin is never stored as a best. With a best of 5, coin 6 shows the notice
            // and stores 6, and coin 7 stores 7 silently. The notice test must come before
            // SetBestCoins, because it looks at the best being beaten.
            if (GetBestCoins() < mCurrentCoins && mCurrentCoins != 1)
            {
                if (!mIsBestScoreAlertShown && GetBestCoins() >= 2)
                {
                    StartSequence(HandleBestScoreNotification(), nameof(HandleBestScoreNotification));
                    mIsBestScoreAlertShown = true;
                }
                SetBestCoins(mCurrentCoins);
                SceneLookup.SetText("BestScoreText", SceneLookup.Format00(mCurrentCoins));
            }
            PlayOneShot((int)OneShotClip.Coin);
            SceneLookup.SetText("ScoreText", SceneLookup.Format00(mCurrentCoins));
        }
        else if (code == TriggerHandler.GIFT)
        {
            StartSequence(HandleGift(), nameof(HandleGift));
        }
        else if (code == TriggerHandler.RUN)
        {
            TriggerHandler.mCollideNo = (int)ContactCode.None;
            ChangePlayerState("Run");
            mPlayerState = (int)PlayerMove.None;
        }
    }

    // ---- help hints -------------------------------------------------------------------------

    private void ShowHint(HelpStage hint)
    {
        if (mHelpPanel == null) return;
        // Only the duck hint opens the panel; the jump hint follows it and changes the contents of
        // the panel already open. Missing children are passed over one by one.
        if (hint == HelpStage.DuckHint) mHelpPanel.SetActive(true);
        var text = mHelpPanel.FindChild("HelpText")?.GetComponent<UIText>();
        var hand = mHelpPanel.FindChild("AnimImage")?.GetComponent<Animator>();
        // The keys beside the hint are those of the move it teaches.
        mHelpPanel.FindChild("HelpLegend")?.GetComponent<Desktop.KeyLegend>()?.Show(hint == HelpStage.DuckHint ? InputAction.Duck : InputAction.Jump);
        if (hint == HelpStage.DuckHint)
        {
            if (text != null) text.Text = "Swipe downward to fall down";
            hand?.SetBool("SwipeUp", false);
            hand?.SetBool("SwipeDown", true);
        }
        else
        {
            if (text != null) text.Text = "Tap or swipe upward to jump";
            hand?.SetBool("SwipeUp", true);
            hand?.SetBool("SwipeDown", false);
        }
    }

    public IEnumerator HideHelp()
    {
        yield return new WaitForSeconds(1);
        mHelpPanel?.SetActive(false);
    }

    // ---- the clock --------------------------------------------------------------------------

    public TimedSequence RunningTime() => CreateSequence(nameof(RunningTime), ClockSteps);

    private IEnumerator ClockSteps()
    {
        _oneSecond ??= new WaitForSeconds(1);
        while (true)
        {
            // Counts before waiting, so the display shows second 1 as soon as the clock starts.
            // Seconds stay within 0 to 59: after 59 the count reaches 60, turns to 0 and adds a
            // minute. The counts live in fields, not in the sequence.
            mSecond += 1;
            if (mSecond == 60)
            {
                mSecond = 0;
                mTimeInMinute += 1;
            }
            if (mTimeText != null) mTimeText.Text = ClockText(mTimeInMinute, mSecond);
            yield return _oneSecond;
        }
    }

    /// <summary>
    /// Texts for 0 to 99 are made once, so the clock does not format numbers every second; P
    /// formats anything outside that range on demand, such as minute 100.
    /// </summary>
    private static readonly string[] Pad = BuildPad();

    private static string[] BuildPad()
    {
        var a = new string[100];
        for (int i = 0; i < 100; i++) a[i] = SceneLookup.Format00(i);
        return a;
    }

    private static string P(int n) => n is >= 0 and < 100 ? Pad[n] : SceneLookup.Format00(n);

    internal static string ClockText(int minutes, int seconds) => P(minutes) + " : " + P(seconds);

    // ---- sounds -----------------------------------------------------------------------------

    public void PlayOneShot(int aIndex)
    {
        string name;
        // Alternates between two players, beginning with the second, so a sound following closely
        // on another is not sent to the same player.
        if (mIsSwitchAudio)
        {
            mIsSwitchAudio = false;
            name = "OneShotAudioPlayer_1";
        }
        else
        {
            mIsSwitchAudio = true;
            name = "OneShotAudioPlayer_2";
        }
        SceneLookup.Find(name)?.GetComponent<OneShotAudioPlayer>()?.PlayOneShot(aIndex);
    }

    /// <summary>
    /// False when there is no player or animator, so touches then lead to neither a duck nor a
    /// jump.
    /// </summary>
    private bool AnimBool(string p) => _playerAnimator?.GetBool(p) ?? false;
}
