using System;
using System.Threading;
using Engine;
using ORV;
using ORV.Utils;

// A mail client that syncs against a DevServer until it is killed: the crash tests end it mid-write.
// Arguments: persistent-data folder, DevServer base address, character token, and optionally the point of the
// cache's writes at which the process kills itself (KillingFileOperations).
if (args.Length is not (3 or 4))
{
    Console.Error.WriteLine("usage: Mail.CrashChild PERSISTENT_FOLDER SERVER_URL CHARACTER_TOKEN [KIND:N:before|after]");
    return 2;
}
if (args.Length == 4) FileOperations.Current = new Mail.CrashChild.KillingFileOperations(args[3]);
var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false, Identifier = "com.orv.test", Version = "1.2.3", PersistentDataPath = args[0] });
Android.JavaRegistry.Clear();
Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
SdkSettings.AllowLoopbackHttp = true;
SdkSettings.DevelopmentNameAddress = args[1] + "/fallback";
// Each frame moves the clock a tenth of a second however long the machine takes: the reply guard's 90 s would run
// out before a slow machine's answers.
ORV.Network.Http.OrvHttpManager.ReplyTimeout = TimeSpan.FromDays(1000);
OrvThreadMgr.Init();
V3SDKManager.Instance.RegisterUpdate();
V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = "c77" };
bool? started = null;
V3SDKManager.Instance.Init(new SDKAppInfo { GameId = "g1", GameVersion = "1.0", ClientKey = "dev-client-key", Env = Names.Env.dev, NameAddress = args[1] + "/name" }, (s, m, d) => started = s, null);
// As long as it takes: the test that started this process ends it when it shows no progress.
while (started == null) { host.Step(1, 0.1); Thread.Sleep(2); }
if (started != true) { Console.Error.WriteLine("the SDK did not start"); return 1; }
GlobalUtil.sCharacterJwtToken = args[2];
bool synced = false;
SDKMailImplement.SharedManager.Init(null, () => synced = true, null, null);
Console.WriteLine("started");
while (true)
{
    host.Step(1, 0.1);
    if (synced) { Console.WriteLine("synced"); synced = false; }
    Thread.Sleep(1);
}
