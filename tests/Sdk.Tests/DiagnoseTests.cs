/*
 * Plays the Java side of the diagnosis bridge with fake classes put into JavaRegistry. AddDiagnose
 * passes a JSON text and a listener proxy to ManagerClass, and the first test then calls that
 * proxy as Java would, so the results come back through Result and Update. The second test
 * registers no manager, and the third works on DiagnoseResult and DiagnoseConfig alone.
 */
using System.Collections.Generic;
using Android;
using sdkorv.Runtime.Diagnose;

namespace Sdk.Tests;

public sealed class DiagnoseTests : SdkTestBase
{
    public DiagnoseTests(DevServerFixture fixture) : base(fixture) { }

    private sealed class ManagerClass : JavaClass
    {
        public AndroidJavaProxy? Listener;
        public readonly List<string> Added = new();
        /// <summary>
        /// Keeps the proxy so that the test can start the diagnosis later.
        /// </summary>
        public bool addDiagnose(string text, AndroidJavaProxy listener) { Added.Add(text); Listener = listener; return true; }
    }

    private sealed class ResultClass : JavaClass
    {
        public override JavaInstance New(object?[] args) => new Result { Text = (string)args[0]! };
    }

    private sealed class Result : JavaInstance { public string Text = ""; }

    private sealed class Update : JavaInstance
    {
        public readonly List<string> Results = new();
        public void onDiagnoseResultUpdate(AndroidJavaObject result) => Results.Add(((Result)result.Instance!).Text);
    }

    [Fact]
    public void A_fixed_result_diagnosis_is_added_once_and_reports_its_results_in_order()
    {
        var manager = new ManagerClass();
        JavaRegistry.Register(SDKDiagnose.JavaClassName, manager);
        JavaRegistry.Register("com.orv.aics.diagnose.Result", new ResultClass());
        var results = new List<DiagnoseResult> { new DiagnoseResult().SetMessage("a"), new DiagnoseResult().SetMessage("b"), new DiagnoseResult().SetMessage("c") };
        var diagnose = new FixedResultDiagnose(results) { Name = "dns" };
        Assert.True(SDKDiagnose.Instance.AddDiagnose(diagnose));
        Assert.False(SDKDiagnose.Instance.AddDiagnose(diagnose));
        // A repeated diagnosis and one with null results are both refused before they reach Java:
        // Assert.Single below finds one added text.
        Assert.False(SDKDiagnose.Instance.AddDiagnose(new FixedResultDiagnose(null)));
        Assert.Contains("\"size\":3", Assert.Single(manager.Added));

        var update = new Update();
        // Only the fourth argument, the update object, is given, so the run must manage with null
        // in the first three.
        manager.Listener!.Invoke("onExecuteDiagnose", new object?[] { null, null, null, update });
        Assert.Equal(3, update.Results.Count);
        Assert.Contains("\"message\":\"a\"", update.Results[0]);
        Assert.Contains("\"message\":\"c\"", update.Results[2]);
    }

    [Fact]
    public void Without_the_java_manager_every_operation_answers_false()
    {
        Assert.False(SDKDiagnose.Instance.AddDiagnose(new FixedResultDiagnose(new List<DiagnoseResult> { new() })));
        Assert.False(SDKDiagnose.Instance.SetConfig(new DiagnoseConfig()));
        Assert.Null(SDKDiagnose.Instance.GetConfig());
    }

    [Fact]
    public void Duration_needs_a_start_time_and_inner_diagnoses_need_a_type()
    {
        var result = new DiagnoseResult().SetEndTime(500);
        Assert.False(result.ContainsKey(SDKDiagnose.LabelDuration));
        // With a start of 200 and an end of 500 the duration is 300; the end alone, above, left no
        // duration entry.
        Assert.Equal(300, result.SetStartTime(200).SetEndTime(500).GetDuration());
        // The entry with the empty type is dropped, so one of two remains. The list is the
        // config's own, which is why the removal below empties it.
        var config = new DiagnoseConfig().AddInnerUrlDiagnose("", "x", null).AddInnerUrlDiagnose(DiagnoseConfig.InnerDiagnoseTypeUrlsPing, "ping", null);
        var list = Assert.IsType<List<object?>>(config[SDKDiagnose.LabelDiagnose]);
        Assert.Single(list);
        config.RemoveInnerUrlDiagnose(kv => kv.GetKey() == DiagnoseConfig.InnerDiagnoseTypeUrlsPing);
        Assert.Empty(list);
    }
}
