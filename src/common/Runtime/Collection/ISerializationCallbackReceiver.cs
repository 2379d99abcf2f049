namespace QEL;

/// <summary>
/// Callbacks around saving and loading the fields of a data object: the saver calls
/// <see cref="OnBeforeSerialize"/> before it reads the fields, and the loader calls
/// <see cref="OnAfterDeserialize"/> after it has filled them.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
