using Plinth.Core;
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.UI;
using Plinth.Utilities;

namespace Plinth
{
    /// <summary>
    /// Continues after a level when its button is clicked, or (unless <c>_isButton</c>) on any release of the
    /// pointer anywhere. The tap that claimed a reward does not also continue: the first tap after a claim is
    /// swallowed, once.
    /// </summary>
    /// <remarks>
    /// The tap is read after the frame's UI events (in the after-frame hook), as any release of the primary pointer,
    /// so the tap that clicked the claim button in this frame has already made the claim and is the one
    /// swallowed. Leaving a won level this way before any claim pays its reward without the bonus
    /// (<see cref="LevelPayout"/>).
    /// </remarks>
    public abstract class FinishScreenSceneLoader : ButtonListener
    {
        [Configured] private bool _isButton = false;
        private bool _isClaimClickMissed;
        private long _tapFrame = -1;

        /// <summary>A load has been asked for by this component.</summary>
        protected bool Was { get; private set; }

        protected internal override void OnAfterFrame()
        {
            if (!_isButton && PInput.isInputOn && Engine.Input.MouseButtonWentUp(PInput.MouseLeftButtonID)) OnClick();
        }

        protected override void OnClick()
        {
            // A tap on the screen's own button is both a click and a release: one tap, one step.
            long frame = Engine.Time.FrameCount;
            if (frame == _tapFrame) return;
            _tapFrame = frame;
            if (Was) return;
            Was = true;
            if (AnyClaimed() && !_isClaimClickMissed)
            {
                Was = false;
                _isClaimClickMissed = true;
                return;
            }
            LoadScene();
        }

        protected abstract void LoadScene();

        // Any claim button: a window with a claim and a "no thanks" continue has two.
        private static bool AnyClaimed()
        {
            var claims = _claims ??= new List<ClaimRewardOnClick>(2);
            Engine.Current.FindAll(claims);
            bool any = false;
            foreach (var claim in claims) any |= claim.IsClaimed;
            claims.Clear();
            return any;
        }

        [ThreadStatic] private static List<ClaimRewardOnClick>? _claims;
    }
}

namespace Plinth.UI
{
    /// <summary>Continues with the next level (after the last one, a level of the loop range when levels loop).</summary>
    public sealed class GoNextLevelOnClick : FinishScreenSceneLoader
    {
        protected override void LoadScene() => LevelRoad.LoadNext();
    }

    /// <summary>Plays the level again.</summary>
    public sealed class ReloadCurrentLevelOnClick : FinishScreenSceneLoader
    {
        protected override void LoadScene() => EntitySugar.FindLazy<SceneLoader>()?.ReloadCurrentScene(0f);
    }

    /// <summary>Opens the menu.</summary>
    public sealed class GoMenuOnClick : ButtonListener
    {
        protected override void OnClick() => EntitySugar.FindLazy<SceneLoader>()?.LoadMainMenu();
    }

    /// <summary>Loads the last level played (level 1, after the loader's error line, on a fresh save).</summary>
    public sealed class GoRecentLevelOnClick : ButtonListener
    {
        protected override void OnClick()
        {
            var db = EntitySugar.FindLazy<GameProgressionDatabase>();
            EntitySugar.FindLazy<SceneLoader>()?.LoadLevel(db?.LastSceneNumber.Value ?? 1);
        }
    }

    /// <summary>Loads a fixed level.</summary>
    public sealed class LoadLevelOnClick : ButtonListener
    {
        public int levelNumber;

        protected override void OnClick() => EntitySugar.FindLazy<SceneLoader>()?.LoadLevel(levelNumber);
    }
}
