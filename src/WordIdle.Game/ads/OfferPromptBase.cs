using System.Numerics;
using WordIdle.Engine;

namespace SarnKett.Monetization
{
    /// <summary>
    /// An offer screen: the panel pops in over a dimming overlay, offers accept and refuse, and shrinks away
    /// (towards <see cref="closeUpPosition"/> when it is elsewhere) when closed. The refuse button is also the
    /// close button and shows 2 s of real time after opening, so a prompt opened while the game is paused
    /// still gets it.
    /// </summary>
    public class OfferPromptBase : Component
    {
        public const float POP_SECONDS = 0.3f;
        public const float CLOSE_BUTTON_DELAY_SECONDS = 2f;

        public GameObject promptPanel = null!;
        public GameObject? overlay;
        public Button? acceptButton;
        protected Action? _onAcceptOffer;
        public Button? refuseButton;
        protected Action? _onRefuseOffer;
        public Vector3 closeUpPosition;
        public Vector3 startPosition;

        private Tween? _closeButtonDelay;
        private bool _isOpen;
        private bool _isClosing;
        private Action? _showCloseButtons;

        /// <summary>Opened with <see cref="OpenPanel"/> and not closed since.</summary>
        public bool IsOpen => _isOpen;

        protected override void Awake()
        {
            acceptButton?.OnClick.AddListener(OnAcceptClicked);
            refuseButton?.OnClick.AddListener(OnRefuseClicked);
            startPosition = promptPanel.Transform.Position;
            closeUpPosition = startPosition;
        }

        // Clicks go straight to Accept / Refuse, also on a panel that starts shown; only a click during the
        // closing tween (a second tap) is dropped, as it would accept or refuse twice.
        private void OnAcceptClicked() { if (!_isClosing) Accept(); }
        private void OnRefuseClicked() { if (!_isClosing) Refuse(); }

        public virtual void OpenPanel()
        {
            _isOpen = true;
            _isClosing = false;
            var panel = promptPanel.Transform;
            Tween.KillByTarget(panel);
            panel.Position = startPosition;
            // Hidden until the delay is over, also when an earlier opening left it shown.
            SetCloseButtonsActive(false);
            _closeButtonDelay?.Kill();
            _closeButtonDelay = Tween.DelayedCall(CLOSE_BUTTON_DELAY_SECONDS, _showCloseButtons ??= ShowCloseButtons).SetUpdate(TimeClock.Real);

            panel.LocalScale = Vector3.Zero;
            promptPanel.SetActive(true);
            panel.DOScale(1f, POP_SECONDS).SetEase(Ease.OutQuart);
            overlay?.SetActive(true);
        }

        private void ShowCloseButtons()
        {
            _closeButtonDelay = null;
            SetCloseButtonsActive(true);
        }

        public virtual void ClosePanel()
        {
            _isOpen = false;
            _isClosing = true;
            // A close before the delay is over must not bring the close button back later.
            _closeButtonDelay?.Kill();
            _closeButtonDelay = null;
            var panel = promptPanel.Transform;
            Tween.KillByTarget(panel);
            if (panel.Position != closeUpPosition) panel.DOMove(closeUpPosition, POP_SECONDS);
            panel.DOScale(0f, POP_SECONDS).SetEase(Ease.OutQuart).OnComplete(OnClosed);
        }

        private void OnClosed()
        {
            _isClosing = false;
            overlay?.SetActive(false);
            promptPanel.SetActive(false);
            promptPanel.Transform.Position = startPosition;
        }

        public virtual void Accept()
        {
            SetCloseButtonsActive(false);
            ClosePanel();
            _onAcceptOffer?.Invoke();
        }

        public virtual void Refuse()
        {
            ClosePanel();
            _onRefuseOffer?.Invoke();
        }

        public virtual OfferPromptBase OnAccept(Action action)
        {
            _onAcceptOffer = action;
            return this;
        }

        public virtual OfferPromptBase OnRefuse(Action action)
        {
            _onRefuseOffer = action;
            return this;
        }

        public virtual OfferPromptBase SetCloseUpPoint(Vector3 pos)
        {
            closeUpPosition = pos;
            return this;
        }

        /// <summary>Shows or hides the refuse (close) button.</summary>
        public void SetCloseButtonsActive(bool value) => refuseButton?.GameObject.SetActive(value);
    }

    /// <summary>An offer prompt tied to a rewarded id: reports when it is offered and when it is declined.</summary>
    public class RewardedOfferBasePrompt : OfferPromptBase
    {
        public string rewardedID = "";

        public string RewardedID => rewardedID;

        public int GetPromptShowCount() => PlayerPrefKeys.GetPromptShownCount(rewardedID);

        public override void OpenPanel()
        {
            Sarn.Kett.Analytics.AnalyticsManager.LogPromptOfferedEvent(rewardedID);
            base.OpenPanel();
        }

        public override void Refuse()
        {
            Sarn.Kett.Analytics.AnalyticsManager.LogPromptDeclinedEvent(rewardedID);
            base.Refuse();
        }
    }

    /// <summary>A button tied to a rewarded id; a concrete button supplies what accepting does.</summary>
    public class RewardedButtonBase : Component
    {
        public Button? acceptButton;
        public string rewardedID = "";

        public string RewardedID => rewardedID;

        protected override void Awake() => acceptButton?.OnClick.AddListener(Accept);

        public virtual void Accept() { }
    }
}
