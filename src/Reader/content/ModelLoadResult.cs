namespace Reader;

/// <summary>How the model loader's last load ended; everything but <see cref="Loaded"/> leaves no model.</summary>
public enum ModelLoadResult
{
    /// <summary>No load has ended yet.</summary>
    None,
    Loaded,
    /// <summary>No file at the requested path.</summary>
    Missing,
    /// <summary>A model was still held: the load was refused (the held model is freed by the next release).</summary>
    StillHeld,
    /// <summary>A later load was started before this one made its model.</summary>
    Superseded,
    /// <summary>The package did not unwrap or open (damaged, tampered, wrong key, unknown form).</summary>
    Refused,
    /// <summary>The package opened but holds no model.</summary>
    NoModel,
    /// <summary>The unwrapped package could not be written back.</summary>
    WriteFailed,
    /// <summary>The shader rebinding failed and the repair from the package file failed too.</summary>
    RepairFailed,
    /// <summary>Its caller dropped it (the book it loaded for was left): the model it made went at once, and it made no other.</summary>
    Dropped,
}
