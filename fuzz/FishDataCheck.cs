using Engine;
using SpeechRecognitionGame;

namespace Fuzz;

/// <summary>
/// What the speech game's keyword file is held to, over two tanks of three fish whose keywords are the package's
/// ("kept"): besides what every input is held to (<see cref="InputCheck"/>), every keyword after the reading is a
/// non-empty run without spaces, and the file is read (some fish got keywords of it) or refused (every fish kept the
/// package's) with an error line that says so. The reader is a parameter: the harness judges the game's own.
/// </summary>
public static class FishDataCheck
{
    public static void Run(LogBook log, string text, Action<IReadOnlyList<FishShowData?>, string> read) => InputCheck.Run(log, () =>
    {
        var tanks = Enumerable.Range(0, 2).Select(_ => new FishShowData
        {
            m_FishDatas = [.. Enumerable.Range(0, 3).Select(_ => new FishData { m_FishPassWord = ["kept"] })],
        }).ToList();
        var kept = tanks.SelectMany(t => t.m_FishDatas).Select(f => f.m_FishPassWord).ToList();
        read(tanks, text);
        var fish = tanks.SelectMany(t => t.m_FishDatas).ToList();
        foreach (var word in fish.SelectMany(f => f.m_FishPassWord))
            if (word.Length == 0 || word.Contains(' ')) throw new InvalidOperationException($"keyword \"{word}\"");
        return fish.Where((f, i) => !ReferenceEquals(f.m_FishPassWord, kept[i])).Any();
    });
}
