namespace QEL;

/// <summary>The boot's name for the engine's secret masker (<see cref="Engine.SecretMasker"/>), used for reply bodies, deep links and trace attributes.</summary>
public static class LogRedactor
{
    public const string Mask = Engine.SecretMasker.Mask;

    public static bool IsSecretName(string name) => Engine.SecretMasker.IsSecretName(name);

    public static string RedactValue(string name, string? value) => Engine.SecretMasker.Value(name, value);

    public static string Redact(string? text) => Engine.SecretMasker.Text(text);
}
