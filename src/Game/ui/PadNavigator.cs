using System;
using System.Collections.Generic;
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;

namespace UIFrame
{
    /// <summary>
    /// Lets a gamepad work what is in front: the stand-in host's overlay (interstitial, privacy
    /// page, notice, rewarded video), else the front-most open popup, else an idle screen such
    /// as the menu. The d-pad moves a visible focus between its controls, South presses the
    /// focused one, East goes back. While an overlay or a popup has the pad, the pad's play
    /// bindings rest, so confirming in the shop does not also jump.
    /// </summary>
    public sealed class PadNavigator : Behaviour
    {
        public PopupWindowManager? popups;
        /// <summary>Navigated while no popup is open (the menu's buttons); none in the hunt.</summary>
        public GameObject? idleScope;
        /// <summary>East closes the front popup; off where a key binding already does (the hunt's Escape).</summary>
        public bool backClosesPopup = true;
        public PadButton confirm = PadButton.South;
        public PadButton back = PadButton.East;

        readonly List<Selectable> candidates = new();
        GameObject? scope;
        StandInPhoneHostView? hostView;

        /// <summary>What the pad works now: the front popup, the idle screen, or nothing.</summary>
        public GameObject? Scope => scope;

        // The host's overlays outlive scenes; they are there before any scene starts.
        protected internal override void Start() => hostView = FindObjectOfType<StandInPhoneHostView>();

        protected internal override void Update()
        {
            var input = World.Current.Input;
            var ui = UiSystem.Current;
            var overlay = HostOverlayShown();
            var top = overlay == null && popups != null ? popups.GetTopPopupWindow() : null;
            GameObject? now = overlay ?? (top != null ? top.gameObject
                : idleScope != null && idleScope.activeInHierarchy ? idleScope : null);
            input.PadInMenu = overlay != null || top != null;
            if (now != scope)
            {
                scope = now;
                ui.Focused = null;
                if (scope != null && input.Gamepad.Connected) FocusFirst(ui);
            }
            if (scope == null || !input.Gamepad.Connected) return;

            if (overlay != null && input.GetPadButtonDown(back))
            {
                // Backing out of a video would forfeit its reward: that takes its own button.
                if (hostView!.host!.Overlay != HostOverlay.Video) hostView.host.Close();
                return;
            }
            if (top != null && backClosesPopup && input.GetPadButtonDown(back))
            {
                top.Close();
                return;
            }
            var step = DpadStep(input);
            bool submit = input.GetPadButtonDown(confirm);
            bool lost = ui.Focused is not null && !(UiFocus.CanFocus(ui.Focused) && ui.Focused.transform.IsChildOf(scope.transform));
            if (step == Vector2.Zero && !submit && !lost) return;

            // Controls that just appeared need their place on screen before any choice.
            ui.Layout();
            UiFocus.Collect(scope, candidates);
            if (lost || ui.Focused is null || !candidates.Contains(ui.Focused))
            {
                // A press with nothing focused only shows where the focus is; it does not act yet.
                ui.Focused = Entry(candidates);
                return;
            }
            if (step.X != 0f && UiFocus.Nudge(ui.Focused, (int)step.X)) return;
            if (step != Vector2.Zero) ui.Focused = UiFocus.Step(candidates, ui.Focused, step);
            else UiFocus.Submit(ui.Focused);
        }

        GameObject? HostOverlayShown()
        {
            if (hostView == null || hostView.host is null || hostView.host.Overlay == HostOverlay.None) return null;
            foreach (var o in (ReadOnlySpan<GameObject?>)[hostView.video, hostView.interstitial, hostView.privacy, hostView.notice])
                if (o != null && o.activeInHierarchy) return o;
            return null;
        }

        void FocusFirst(UiSystem ui)
        {
            ui.Layout();
            UiFocus.Collect(scope!, candidates);
            ui.Focused = Entry(candidates);
        }

        /// <summary>Where the focus enters: the selected tab when there is one (the shop), else the first control.</summary>
        static Selectable? Entry(List<Selectable> list)
        {
            foreach (var s in list)
                if (s is Toggle { isOn: true }) return s;
            return list.Count > 0 ? list[0] : null;
        }

        static Vector2 DpadStep(InputState input)
        {
            if (input.GetPadButtonDown(PadButton.DpadUp)) return new Vector2(0f, -1f);
            if (input.GetPadButtonDown(PadButton.DpadDown)) return new Vector2(0f, 1f);
            if (input.GetPadButtonDown(PadButton.DpadLeft)) return new Vector2(-1f, 0f);
            if (input.GetPadButtonDown(PadButton.DpadRight)) return new Vector2(1f, 0f);
            return Vector2.Zero;
        }

        protected internal override void OnDisable()
        {
            if (!World.HasCurrent) return;
            World.Current.Input.PadInMenu = false;
            var ui = UiSystem.Current;
            if (scope != null && ui.Focused is not null && (!ui.Focused || ui.Focused.transform.IsChildOf(scope.transform))) ui.Focused = null;
            scope = null;
        }
    }
}
