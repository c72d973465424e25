using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The choose game of a mini-game page: option pictures with buttons; in single-select mode the first tap is
/// judged (the option stays marked for a while, then is restored), in multi-select mode taps toggle options and
/// the confirm button judges them. Right and wrong go to the level runner as "MessageDoRight" and
/// "MessageDoWrong" on the shared object. The game ignores input while <see cref="isChooseing"/> is set, which
/// it is until the runner lets the child choose, and after the last level has been answered.
/// </summary>
public sealed class NormalChooseController : Behaviour
{
    public enum ChooseMode { SingleSelect = 0, MultiSelect = 1 }

    public enum BeChoosedState { ChangeMaterial = 0, ChangeSprite = 1, NoChange = 2 }

    [Serializable]
    public sealed class OneLevel
    {
        public int[] answer = [];
        public SceneObject[] Choosen = [];
        public BeChoosedState bechoosestate;
        public Sprite[] BeChoosedSprite = [];
        public Sprite[] NormalSprite = [];
        public Material? BechooseMaterial;
    }

    public ChooseMode choosemode;
    public float[] BackNormalTime = [0f, 0f];
    public OneLevel[] Levels = [];
    public int levelindex;
    public bool isChooseing = true;
    public List<int> beChooseObj = new();
    public bool isAllright = true;

    /// <summary>The current level, or null (logged) while input is blocked or the levels are done.</summary>
    private OneLevel? Current(string what)
    {
        if (isChooseing) return null;
        if (levelindex >= 0 && levelindex < (Levels?.Length ?? 0) && Levels![levelindex] is { } level) return level;
        Log.Warning($"{what} ignored: level {levelindex} is not one of the {Levels?.Length ?? 0} levels", SceneObject.Name);
        return null;
    }

    public void Choose(int index)
    {
        if (Current("Choose") is not { } level) return;
        if (index < 0 || index >= (level.Choosen?.Length ?? 0))
        {
            Log.Error($"Choose: option {index} is not one of the {level.Choosen?.Length ?? 0} options of level {levelindex}", SceneObject.Name);
            return;
        }
        if (choosemode == ChooseMode.MultiSelect)
        {
            if (beChooseObj.Remove(index)) Unmark(level, index, bySure: false);
            else
            {
                Mark(level, index);
                beChooseObj.Add(index);
            }
            return;
        }
        Mark(level, index);
        int now = levelindex;
        if (level.answer is { Length: > 0 } && index == level.answer[0])
        {
            StartStep(BackToNormal(now, index, Wait(0)));
            SendByName("MessageDoRight");
            levelindex++;
        }
        else
        {
            StartStep(BackToNormal(now, index, Wait(1)));
            SendByName("MessageDoWrong");
        }
    }

    private float Wait(int i) => BackNormalTime is { } t && i < t.Length && float.IsFinite(t[i]) ? Math.Max(0f, t[i]) : 0f;

    public void Sure()
    {
        if (Current("Sure") is not { } level) return;
        var answer = level.answer ?? [];
        bool right = beChooseObj.Count == answer.Length && answer.All(beChooseObj.Contains);
        if (!right) isAllright = false;
        foreach (var i in beChooseObj) Unmark(level, i, bySure: true);
        beChooseObj.Clear();
        if (isAllright)
        {
            levelindex++;
            SendByName("MessageDoRight");
        }
        else SendByName("MessageDoWrong");
        isAllright = true;
    }

    /// <summary>Unmarks option <paramref name="index"/> of level <paramref name="nowlevel"/> after <paramref name="time"/> seconds.</summary>
    public IEnumerator BackToNormal(int nowlevel, int index, float time)
    {
        yield return Engine.Wait.Seconds(time);
        if (nowlevel >= 0 && nowlevel < (Levels?.Length ?? 0) && Levels![nowlevel] is { } level) Unmark(level, index, bySure: false);
    }

    private static Image? ImageOf(OneLevel level, int i)
        => i >= 0 && i < (level.Choosen?.Length ?? 0) && level.Choosen![i] ? level.Choosen[i].Get<Image>() : null;

    private void Mark(OneLevel level, int i)
    {
        if (ImageOf(level, i) is not { } image) { Log.Error($"Choose: option {i} has no picture", SceneObject.Name); return; }
        switch (level.bechoosestate)
        {
            case BeChoosedState.ChangeMaterial: image.Material = level.BechooseMaterial; break;
            case BeChoosedState.ChangeSprite: SetSprite(image, level.BeChoosedSprite, i); break;
        }
    }

    private void Unmark(OneLevel level, int i, bool bySure)
    {
        if (ImageOf(level, i) is not { } image) return;
        switch (level.bechoosestate)
        {
            case BeChoosedState.ChangeMaterial: image.Material = null; break;
            case BeChoosedState.ChangeSprite: SetSprite(image, level.NormalSprite, i); break;
            case BeChoosedState.NoChange when bySure: SetSprite(image, level.NormalSprite, i); break;
        }
    }

    private void SetSprite(Image image, Sprite[]? sprites, int i)
    {
        if (sprites is not null && i < sprites.Length) image.Sprite = sprites[i];
        else Log.Error($"Choose: option {i} has no sprite for its look", SceneObject.Name);
    }
}
