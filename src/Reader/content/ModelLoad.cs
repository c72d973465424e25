using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// One load step of the model loader. Start it as a deferred step; when it has ended, <see cref="Result"/>
/// says how, and <see cref="Model"/> is the model it made (null unless <see cref="ModelLoadResult.Loaded"/>).
/// </summary>
public sealed class ModelLoad : IEnumerator
{
    private readonly IEnumerator _steps;

    internal ModelLoad(string path, Func<ModelLoad, IEnumerator> steps)
    {
        Path = path;
        _steps = steps(this);
    }

    /// <summary>The requested package path.</summary>
    public string Path { get; }

    public ModelLoadResult Result { get; internal set; } = ModelLoadResult.None;

    public SceneObject? Model { get; internal set; }

    /// <summary>True once the step has run to its end.</summary>
    public bool Ended { get; internal set; }

    /// <summary>Ended without a model.</summary>
    public bool Failed => Ended && Result != ModelLoadResult.Loaded;

    public object? Current => _steps.Current;

    public bool MoveNext() => _steps.MoveNext();

    public void Reset() => throw new NotSupportedException();
}
