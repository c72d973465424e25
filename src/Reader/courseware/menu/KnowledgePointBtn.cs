using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Reader;

/// <summary>
/// One knowledge-point button of the courseware home page: a press held for <see cref="delay"/> seconds (checked at
/// the fixed physics step, in real time) shows a link marker on the model part the point names and swallows the
/// click; a plain tap opens the point. The marker keeps its size on screen whatever the model's scale and distance.
/// A point without a model part has no marker; its button still opens the point.
/// </summary>
public class KnowledgePointBtn : Behaviour, IPointerEnterHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public const float ShowSeconds = 0.5f, MarkerDistanceScale = 15f;

    public float delay = 0.2f;
    public bool isDown;
    public bool ischufa;
    public bool isclick;
    public float lastIsDownTime;
    public Transform? m_ModelTrans;
    public Transform? m_LinkModelTrans;
    public Renderer? m_LinkModelRen;
    public SceneObject? linkModel;
    public Transform? actorTran;
    public Vec3 m_Rate;

    private static float Now => Time.RealTimeSinceStart;

    private static bool ModeZero => GameGlobal.m_NewCourseWareControl is { } d && d && d.courseWareMode == NewCourseWareModes.NewFourDCourseWare;

    private static ZeRovu.Manager.GameManager? Manager => ZeRovu.Manager.GameManager._Instance is { } m && m ? m : null;

    /// <summary>
    /// Set 0 makes the marker (a copy of <paramref name="linkPrefab"/> named with the index) under the model part; set 1
    /// finds the one set 0 made.
    /// </summary>
    [NotByName]
    public void Init(Transform? modelPart, SceneObject? linkPrefab, int index, int count, Transform? actor)
    {
        m_ModelTrans = modelPart;
        if (modelPart is null || !modelPart || linkPrefab is null || !linkPrefab) return;
        string name = linkPrefab.Name + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SceneObject? marker;
        if (count == 0)
        {
            marker = EngineObject.Instantiate(linkPrefab, Vec3.zero, Quat.identity);
            marker.Name = name;
            marker.Transform.LocalScale = linkPrefab.Transform.LocalScale;
            marker.Transform.SetParent(modelPart, keepWorldPose: false);
            marker.Transform.LocalPosition = Vec3.zero;
            m_Rate = marker.Transform.LocalScale;
        }
        else marker = modelPart.Find(name)?.SceneObject;
        if (marker is null) return;
        linkModel = marker;
        m_LinkModelTrans = marker.Transform;
        m_LinkModelRen = marker.Get<Renderer>();
        actorTran = actor;
    }

    public virtual void OnPointerEnter(PointerData data)
    {
        if (ModeZero) Manager?.CLoseOrOpenShouShi(false);
    }

    public virtual void OnPointerDown(PointerData data)
    {
        isDown = true;
        lastIsDownTime = Now;
    }

    public virtual void OnPointerUp(PointerData data)
    {
        isDown = false;
        ischufa = false;
    }

    public virtual void OnPointerExit(PointerData data)
    {
        isDown = false;
        OnHide(1f);
        if (ModeZero) Manager?.CLoseOrOpenShouShi(true);
        ischufa = false;
    }

    public virtual void OnPointerClick(PointerData data)
    {
        if (!isclick && ModeZero)
        {
            SceneObject.GetInParents<HomePageControl>(true)?.KnowBtn_Click(SceneObject);
            Manager?.CLoseOrOpenShouShi(true);
        }
        isclick = false;
    }

    protected override void OnPhysicsStep()
    {
        if (!isDown || ischufa || Now - lastIsDownTime <= delay) return;
        ischufa = true;
        isclick = true;
        OnShow();
        lastIsDownTime = Now;
    }

    private float MarkerAlpha => m_LinkModelRen?.Material?.Color.a ?? 0f;

    public void OnShow()
    {
        if (m_ModelTrans is null || !m_ModelTrans || linkModel is null || !linkModel) return;
        linkModel.SetActive(true);
        float a = MarkerAlpha;
        Tween.Stop(SceneObject);
        Tween.ValueTo(SceneObject, TweenArgs.Hash("from", 1f - a, "to", 1f, "time", ShowSeconds, "easetype", EaseType.easeInOutQuad, "onupdate", nameof(ApplayLineMat)));
    }

    public void OnHide(float time)
    {
        if (m_ModelTrans is null || !m_ModelTrans || !m_ModelTrans.SceneObject.ActiveInHierarchy || linkModel is null || !linkModel) return;
        float a = MarkerAlpha;
        Tween.Stop(SceneObject);
        Tween.ValueTo(SceneObject, TweenArgs.Hash("from", 1f - a, "to", 0f, "time", time, "easetype", EaseType.easeInOutQuad, "onupdate", nameof(ApplayLineMat)));
        linkModel.SetActive(false);
    }

    /// <summary>The marker's colour at <paramref name="value"/>: transparent white at 0, opaque at 1.</summary>
    public void ApplayLineMat(float value)
    {
        if (m_LinkModelRen is { } r && r && r.Material is { } m)
        {
            var c = m.Color;
            m.Color = new ColorF(c.r, 1f - value, 1f - value, value);
        }
    }

    public void ShowOrHideLinkModel(bool showorhide)
    {
        if (m_ModelTrans is not null && m_ModelTrans && linkModel is not null && linkModel) linkModel.SetActive(showorhide);
    }

    protected override void OnAfterFrame()
    {
        if (m_LinkModelTrans is null || !m_LinkModelTrans || actorTran is null || !actorTran) return;
        float actorScale = actorTran.LocalScale.x;
        if (actorScale == 0f || Camera.Main is not { } cam) return;
        float distance = Vec3.Distance(cam.Transform.Position, m_LinkModelTrans.Position);
        m_LinkModelTrans.LocalScale = m_Rate / actorScale * distance / MarkerDistanceScale;
    }
}
