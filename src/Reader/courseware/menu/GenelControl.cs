/*
 * Connects the lesson's control panel to the running GameManager and keeps the watermark
 * component. The panel's methods pass an operation to the manager, then set a button's picture or
 * the speed text from the state it returns, so the panel stores no play or mute state of its own.
 * Scene references may be left unset, and each is tested before it is used.
 */
using Engine;
using Engine.Mathematics;

namespace ZeRovu.UI
{
    using Reader;

    /// <summary>
    /// The general control panel of a lesson: mute all, narration and music mute, play/stop, the speed text, the
    /// speed and view panels and the saved-view buttons; each operation is bound to a button in the scene.
    /// </summary>
    public class GenelControl : BaseMono
    {
        /// <summary>
        /// Filled with the invariant culture, so a speed of 1.5 is written with a point whatever
        /// the system language.
        /// </summary>
        public const string SpeedFormat = "播放速率 × {0}";

        public SceneObject? m_Panel_SpeedCtrl;
        public Button? m_Btn_PlayStop, m_Btn_Accelerate, m_Btn_Decelerate;
        public TextLabel? m_Text_Speed;
        public Sprite? m_StopSprite, m_PlaySprite;
        public SceneObject? m_Panel_ViewPanel, m_Panel_ViewBtns;
        public Button? m_Btn_ToggleViewPanel;
        public Image? m_Image_Preview;
        public Sprite? m_Sprite_AddView, m_Sprite_RefreshView;
        public Button? m_Btn_Mute_Audio, m_Btn_Mute_BGM, m_Btn_MuteAll;
        public Sprite? m_Sprite_MuteAll, m_Sprite_SoundAll, m_Sprite_MuteAudio, m_Sprite_SoundAudio, m_Sprite_MuteBGM, m_Sprite_SoundBGM;
        public Button? m_Btn_Home, m_Btn_CloseZeRovu;

        /// <summary>The colours a saved (normal) and an unsaved (disabled) view button's image takes.</summary>
        public ColorF normalColor = ColorF.white, disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

        /// <summary>
        /// A destroyed engine object is still a non-null reference but tests false. Turning it into
        /// a real null here lets callers rely on the ?. operator.
        /// </summary>
        private static Manager.GameManager? Lesson => Manager.GameManager._Instance is { } m && m ? m : null;

        protected override void OnStarted() => Init();

        public void Init()
        {
            if (m_Panel_ViewBtns) m_Panel_ViewBtns!.SetActive(false);
            if (m_Image_Preview) m_Image_Preview!.Enabled = false;
        }

        /// <summary>
        /// Does nothing when the button is unset or has no Image on its own object.
        /// </summary>
        private static void Show(Button? button, Sprite? sprite)
        {
            if (button && button!.SceneObject.Get<Image>() is { } image) image.Sprite = sprite;
        }

        /// <summary>
        /// With no lesson the call yields null, and null == true is false, so the second sprite is
        /// shown; the three toggles below work the same way.
        /// </summary>
        public void ToggleAllMute() => Show(m_Btn_MuteAll, Lesson?.ToggleAllMute() == true ? m_Sprite_SoundAll : m_Sprite_MuteAll);

        public void ToggleAudio() => Show(m_Btn_Mute_Audio, Lesson?.ToggleAudioMute() == true ? m_Sprite_MuteAudio : m_Sprite_SoundAudio);

        public void ToggleBGM() => Show(m_Btn_Mute_BGM, Lesson?.ToggleBGMMute() == true ? m_Sprite_MuteBGM : m_Sprite_SoundBGM);

        public void PlayStop() => Show(m_Btn_PlayStop, Lesson?.ToggleStop() == true ? m_StopSprite : m_PlaySprite);

        /// <summary>
        /// The text shows the speed the lesson returns, not one worked out from offSet. Without a
        /// lesson the old text stays.
        /// </summary>
        public void ChangePlaySpeed(int offSet)
        {
            if (Lesson is not { } lesson) return;
            float speed = lesson.ChangePlaySpeed(offSet);
            if (m_Text_Speed) m_Text_Speed!.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, SpeedFormat, speed);
        }

        public void ToggleSpeedCtrlPanel(bool able)
        {
            if (m_Panel_SpeedCtrl) m_Panel_SpeedCtrl!.SetActive(able);
        }

        [NotByName]
        public void SaveView(int index, Button viewBtn)
        {
            Lesson?.RecordView(index);
            SetViewBtnState(viewBtn, true);
        }

        /// <summary>
        /// The icon is the Image on the button's first child, so the order of children matters; the
        /// tint goes on the button's own Image. An unsaved view gets the add icon and disabledColor
        /// and cannot be pressed, while a saved one gets the refresh icon and normalColor.
        /// </summary>
        [NotByName]
        public void SetViewBtnState(Button viewBtn, bool isSaved)
        {
            if (viewBtn is null || !viewBtn) return;
            viewBtn.Interactable = isSaved;
            if (viewBtn.Transform.ChildCount > 0 && viewBtn.Transform.GetChild(0).SceneObject.Get<Image>() is { } icon)
                icon.Sprite = isSaved ? m_Sprite_RefreshView : m_Sprite_AddView;
            if (viewBtn.SceneObject.Get<Image>() is { } own) own.Color = isSaved ? normalColor : disabledColor;
        }

        public void HidePreviewImg()
        {
            if (!m_Image_Preview) return;
            // The sprite is dropped as well, so enabling the image again does not bring back the
            // old preview.
            m_Image_Preview!.Sprite = null;
            m_Image_Preview.Enabled = false;
        }

        public void ToggleViewPanel(bool able)
        {
            if (m_Panel_ViewPanel) m_Panel_ViewPanel!.SetActive(able);
            // Closing the panel also hides the saved-view buttons, but opening it does not bring
            // them back.
            if (!able && m_Panel_ViewBtns) m_Panel_ViewBtns!.SetActive(false);
        }

        public void ZoomAction(float value) { }

        public void OnCloseZeRovu() { }
    }

    /// <summary>The lesson's watermark: its image on or off.</summary>
    public class WaterMark : Behaviour
    {
        /// <summary>
        /// Holds the watermark created last, and is null before the first one and after that one is
        /// destroyed.
        /// </summary>
        public static WaterMark? _Instance;

        [StaticReset]
        private static void ResetStatics() => _Instance = null;

        protected override void OnCreated() => _Instance = this;

        protected override void OnDestroyed()
        {
            // Only the current holder clears the field. If A is created and then B, destroying A
            // leaves B in place.
            if (ReferenceEquals(_Instance, this)) _Instance = null;
        }

        /// <summary>
        /// Switches the Image component and not the object, so the watermark stays active and
        /// registered while hidden.
        /// </summary>
        public void Show(bool b)
        {
            if (SceneObject.Get<Image>() is { } image) image.Enabled = b;
        }

        public void AskForClose() { }

        protected override void OnEnabled() { }
    }
}
