namespace QEL.Settings
{
    /// <summary>
    /// A settings data object: plain fields plus the alive test the settings loader needs. The
    /// engine layer has no data-object type that outside code may derive from, so settings keep
    /// their own.
    /// </summary>
    public abstract class SettingsAsset
    {
        public string Name { get; set; } = string.Empty;

        public bool IsDestroyed { get; private set; }

        public static bool IsAlive(SettingsAsset? asset) => asset != null && !asset.IsDestroyed;

        /// <summary>Marks the asset destroyed; references to it stop being alive.</summary>
        public void Destroy() => IsDestroyed = true;
    }
}
