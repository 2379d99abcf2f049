/*
 * Compares SdkManager.EncodeToBytes on the cspb messages with ToByteArray on generated protobuf
 * classes, for four kinds of message. Setup gives both sides of a pair the same header values,
 * event fields and attributes, so a value changed on one side must be changed on the other or the
 * pair encodes different data. The messages are built once and the benchmarks only encode them,
 * which keeps construction and map filling out of the figures.
 */
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using QEL;
using Gen = GameBootLogic.Bench.Generated;

namespace GameBootLogic.Bench;

/// <summary>Encoding each BI message with the 11 stamped attributes: the hand-written codec against generated classes.</summary>
[MemoryDiagnoser]
public class BiEncodeBenchmarks
{
    /// <summary>
    /// Both sides read this one map, Stamp pair by pair and the generated messages through
    /// JsonAttrs.Add, so an attribute added here reaches all eight messages.
    /// </summary>
    private static readonly Dictionary<string, string> sAttrs = new()
    {
        ["open_udid"] = "0f3c2a1e-udid", ["adjustAid"] = "empty", ["googleAid"] = "", ["androidId"] = "a1b2c3d4e5f6",
        ["deviceId"] = "9d8c7b6a5f4e3d2c", ["idfa"] = "", ["idfv"] = "", ["firebaseId"] = "fb-123456",
        ["uniqueId"] = "4b0c6f0e-9a7d-4b7e-8d5e-2f1a3c4b5d6e", ["quality"] = "High", ["patchVersion"] = "103",
    };

    private cspb.ClientApplicationLog mLog = null!;
    private cspb.UserFte mFte = null!;
    private cspb.UserClientSetting mSetting = null!;
    private cspb.ClientHttpRequest mHttp = null!;
    private Gen.ClientApplicationLog mGenLog = null!;
    private Gen.UserFte mGenFte = null!;
    private Gen.UserClientSetting mGenSetting = null!;
    private Gen.ClientHttpRequest mGenHttp = null!;

    /// <summary>
    /// Fills the header through the interface, so one body serves the four cspb types. Returning T
    /// keeps the concrete type, which lets Setup stamp an object initializer and assign the result
    /// in one expression.
    /// </summary>
    private static T Stamp<T>(T message) where T : QEL.Google.Protobuf.IClientBI
    {
        message.TestFlag = 1;
        message.Sid = 123456;
        message.GameCd = 1090;
        message.UserId = "player-1001";
        // A constant instead of the current time keeps the encoded bytes the same from run to run.
        message.CreatedAt = 1_767_225_600_000;
        message.SessionId = "0f3c2a1e-udid";
        foreach (var pair in sAttrs) message.JsonAttrs[pair.Key] = pair.Value;
        return message;
    }

    [GlobalSetup]
    public void Setup()
    {
        mLog = Stamp(new cspb.ClientApplicationLog { EventName = "GameBoot_BootEnd", AppVersion = "1.4.2" });
        mFte = Stamp(new cspb.UserFte { TaskId = "game_open", TaskType = "game_open" });
        mSetting = Stamp(new cspb.UserClientSetting { Item = "volume", BeforeValue = "1", AfterValue = "0" });
        // This kind sets thirteen fields of its own, six strings and seven numbers, against two or
        // three in the other kinds, so its figures depend more on field encoding and less on the
        // shared attributes.
        mHttp = Stamp(new cspb.ClientHttpRequest
        {
            Version = "1.1", Scheme = "https", Host = "api.example.com", Port = 443, Path = "/v1/login", Method = "POST", Code = 200,
            RemoteAddress = "203.0.113.7", TimeNameLookup = 12, TimeConnect = 30, TimeAppConnect = 55, TimeStartTransfer = 80, TimeTotal = 95,
        });
        // The six header values are repeated by hand for the generated classes and must stay equal
        // to those in Stamp.
        mGenLog = new Gen.ClientApplicationLog { TestFlag = 1, Sid = 123456, GameCd = 1090, UserId = "player-1001", CreatedAt = 1_767_225_600_000, SessionId = "0f3c2a1e-udid", EventName = "GameBoot_BootEnd", AppVersion = "1.4.2" };
        // A generated map property has no setter, so the attributes are added to its existing map
        // after construction.
        mGenLog.JsonAttrs.Add(sAttrs);
        mGenFte = new Gen.UserFte { TestFlag = 1, Sid = 123456, GameCd = 1090, UserId = "player-1001", CreatedAt = 1_767_225_600_000, SessionId = "0f3c2a1e-udid", TaskId = "game_open", TaskType = "game_open" };
        mGenFte.JsonAttrs.Add(sAttrs);
        mGenSetting = new Gen.UserClientSetting { TestFlag = 1, Sid = 123456, GameCd = 1090, UserId = "player-1001", CreatedAt = 1_767_225_600_000, SessionId = "0f3c2a1e-udid", Item = "volume", BeforeValue = "1", AfterValue = "0" };
        mGenSetting.JsonAttrs.Add(sAttrs);
        mGenHttp = new Gen.ClientHttpRequest
        {
            TestFlag = 1, Sid = 123456, GameCd = 1090, UserId = "player-1001", CreatedAt = 1_767_225_600_000, SessionId = "0f3c2a1e-udid",
            Version = "1.1", Scheme = "https", Host = "api.example.com", Port = 443, Path = "/v1/login", Method = "POST", Code = 200,
            RemoteAddress = "203.0.113.7", TimeNameLookup = 12, TimeConnect = 30, TimeAppConnect = 55, TimeStartTransfer = 80, TimeTotal = 95,
        };
        mGenHttp.JsonAttrs.Add(sAttrs);
    }

    /// <summary>
    /// Returning the array hands it to BenchmarkDotNet, so the encoding cannot be dropped as unused
    /// work, and its allocation shows in the memory column on both sides. No baseline is set:
    /// compare each Ours row with the Generated row of the same message.
    /// </summary>
    [Benchmark] public byte[] Ours_ApplicationLog() => SdkManager.EncodeToBytes(mLog);
    [Benchmark] public byte[] Generated_ApplicationLog() => mGenLog.ToByteArray();
    [Benchmark] public byte[] Ours_UserFte() => SdkManager.EncodeToBytes(mFte);
    [Benchmark] public byte[] Generated_UserFte() => mGenFte.ToByteArray();
    [Benchmark] public byte[] Ours_UserClientSetting() => SdkManager.EncodeToBytes(mSetting);
    [Benchmark] public byte[] Generated_UserClientSetting() => mGenSetting.ToByteArray();
    [Benchmark] public byte[] Ours_ClientHttpRequest() => SdkManager.EncodeToBytes(mHttp);
    [Benchmark] public byte[] Generated_ClientHttpRequest() => mGenHttp.ToByteArray();
}
