using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The built-in player: it starts the run and performs each move the world prepares, as a careful
/// player who knows the zones would, optionally some frames late. It taps when a jump has been
/// prepared and swipes down after leaving a duck zone; after a fatal contact it notes where it
/// happened and plays again from the popup.
/// </summary>
public sealed class AutoPlayer : Component
{
    private long _tapAt = -1;
    private long _swipeAt = -1;
    private long _restartAt = -1;
    private int _cuedState;
    private int _cuedDown;
    private long _lastStartTap = -1000;

    public int StartFrame { get; set; } = 30;
    public int Delay { get; set; }
    /// <summary>Fatal contacts so far, each with where in the cycle it happened.</summary>
    public List<string> Deaths { get; } = [];
    public int Taps { get; private set; }
    public int Swipes { get; private set; }

    public override void Update()
    {
        var game = Game!;
        long frame = game.FrameIndex;
        var gp = GamePlayHandler.Controller();
        if (gp == null) return;

        if (SceneLookup.IsVisible(GamePlayHandler.mGameCanvas))
        {
            if (_restartAt < 0)
            {
                Deaths.Add($"frame {frame}: level {gp.mLevelNo} lap {gp.mLapCounter} piece {gp.mSceneNo}");
                game.Log.Info($"Autoplay: the run ended at level {gp.mLevelNo}, lap {gp.mLapCounter}, piece {gp.mSceneNo}.");
                _restartAt = frame + 30;
            }
            else if (frame >= _restartAt)
            {
                _restartAt = -1;
                gp.ButtonClicked(GamePlayHandler.BUTTON_RESTART);
            }
            return;
        }

        if (!gp.mUpdateEnter) return;
        if (!gp.mIsPlaying)
        {
            // One tap starts the run; give it time to land before trying again.
            if (frame >= StartFrame && _tapAt < 0 && frame - _lastStartTap > 20)
            {
                _tapAt = frame + 1;
                _lastStartTap = frame;
            }
        }
        else
        {
            var anim = GamePlayHandler.mPlayer?.GetComponent<Animator>();
            bool canAct = anim != null && (anim.GetBool("Run") || anim.GetBool("Stay"));
            int state = GamePlayHandler.mPlayerState;
            bool jumpCue = state == TriggerHandler.SHORT_JUMP || state == TriggerHandler.LONG_JUMP || state == TriggerHandler.FLYING_JUMP;
            if (jumpCue && canAct && _tapAt < 0 && _cuedState != state)
            {
                _cuedState = state;
                _tapAt = frame + 1 + Delay;
                game.Log.Debug($"Autoplay: jump cue {state} at frame {frame}.");
            }
            if (!jumpCue) _cuedState = (int)PlayerMove.None;
            int down = GamePlayHandler.mDownState;
            if (down != (int)PlayerMove.None && canAct && _swipeAt < 0 && _cuedDown != down)
            {
                _cuedDown = down;
                _swipeAt = frame + 1 + Delay;
                game.Log.Debug($"Autoplay: duck cue {down} at frame {frame}.");
            }
            if (down == (int)PlayerMove.None) _cuedDown = (int)PlayerMove.None;
        }

        if (_tapAt >= 0 && frame + 1 == _tapAt)
        {
            game.Input.QueueTap(_tapAt);
            Taps++;
            _tapAt = -1;
        }
        if (_swipeAt >= 0 && frame + 1 == _swipeAt)
        {
            game.Input.QueueSwipe(_swipeAt, new Vector2(0, -1));
            Swipes++;
            _swipeAt = -1;
        }
    }
}
