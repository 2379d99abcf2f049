/*
 * Builds and shows a native alert dialog through the Java bridge. Calls must come in order: the
 * setters, then create, then show, because each step but the last replaces the held Java object
 * with the one its call returns.
 */
using Android;

namespace UI;

/// <summary>A wrapper of the Android alert-dialog builder; after <see cref="create"/> it holds the built dialog.</summary>
public sealed class AlertDialog
{
    public const string BuilderClassName = "android.app.AlertDialog$Builder";

    private readonly AndroidJavaObject activity;
    /// <summary>
    /// Holds the builder until create, then the dialog, so a setter called after create would reach
    /// the dialog and not the builder.
    /// </summary>
    private AndroidJavaObject builder;

    public AlertDialog(AndroidJavaObject activity)
    {
        this.activity = activity;
        builder = new AndroidJavaObject(BuilderClassName, activity);
    }

    public AndroidJavaObject Activity => activity;

    public void setTitle(string text) => builder = builder.Call<AndroidJavaObject>("setTitle", AndroidUtils.toJavaString(text));

    public void setMessage(string text) => builder = builder.Call<AndroidJavaObject>("setMessage", AndroidUtils.toJavaString(text));

    public void setPositiveButton(string text, DialogClickListener listener) =>
        builder = builder.Call<AndroidJavaObject>("setPositiveButton", AndroidUtils.toJavaString(text), listener);

    public void setNegativeButton(string text, DialogClickListener listener) =>
        builder = builder.Call<AndroidJavaObject>("setNegativeButton", AndroidUtils.toJavaString(text), listener);

    public void create() => builder = builder.Call<AndroidJavaObject>("create");

    public void show() => builder.Call("show");
}
