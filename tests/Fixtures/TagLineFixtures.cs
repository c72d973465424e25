using Engine;
using Engine.Mathematics;
using Reader;

namespace Fixtures;

/// <summary>Templates and models of the 3-D word tags: a plate ("Word" with its text and "Word/BG"), a line object, a tagged model.</summary>
public static class TagLineFixtures
{
    /// <summary>A plate template: a root with a child "Word" carrying the text and, below it, the background "BG".</summary>
    public static SceneObject Plate(bool background = true, bool text = true)
    {
        var plate = new SceneObject("Plate");
        var word = new SceneObject("Word");
        word.Transform.SetParent(plate.Transform, keepWorldPose: false);
        if (text) word.Add<TextMesh>();
        if (background)
        {
            var bg = new SceneObject("BG");
            bg.Transform.SetParent(word.Transform, keepWorldPose: false);
        }
        return plate;
    }

    /// <summary>A line template with a line renderer (or without).</summary>
    public static SceneObject Line(bool renderer = true)
    {
        var line = new SceneObject("Line");
        if (renderer) line.Add<LineRenderer>();
        return line;
    }

    /// <summary>
    /// A model at the origin with a tag player of one tag per text: its text target 2 units up and 1 to the right of
    /// its line target (tag i stands i units further along z). Build it inside a scene load so the player's fields are
    /// set before it wakes.
    /// </summary>
    public static ModelTagLinePlayer Model(SceneObject plate, SceneObject line, params string[] texts)
    {
        var model = new SceneObject("TaggedModel");
        var datas = new ModelWordData[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            var lineTarget = new SceneObject($"lineTarget{i}");
            lineTarget.Transform.SetParent(model.Transform, keepWorldPose: false);
            lineTarget.Transform.LocalPosition = new Vec3(0f, 0f, i);
            var textTarget = new SceneObject($"textTarget{i}");
            textTarget.Transform.SetParent(model.Transform, keepWorldPose: false);
            textTarget.Transform.LocalPosition = new Vec3(1f, 2f, i);
            datas[i] = new ModelWordData { m_Text = texts[i], m_LineTarget = lineTarget.Transform, m_TextTarget = textTarget.Transform };
        }
        var player = model.Add<ModelTagLinePlayer>();
        player.m_ModelTagDatas = datas;
        player.m_WordPrefab = plate;
        player.m_LinePrefab = line;
        return player;
    }
}
