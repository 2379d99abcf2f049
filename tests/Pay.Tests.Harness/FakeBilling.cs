/*
 * Plays the store's side of a purchase for tests of the billing code. Register puts the fake class
 * in the Java registry, and each instance created from it is the one FakeBillingClient, which a
 * test scripts beforehand and inspects afterwards. A launch records the purchase as owned and
 * later sends an update to the listener given to initial; consuming removes the purchase again.
 * Listener calls go through OnBillingThread, which blocks the caller until the listener returns.
 * The remaining classes are the Java objects handed to listeners, with methods under their Java
 * names.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading;
using Android;
using DevServer.Pay;

namespace Pay.Tests.Harness;

/// <summary>
/// A scripted stand-in for the SDK's Java billing class and the store's billing library behind it. It keeps the
/// library's contract: one set-up answer per connection, purchase updates with response codes, pending purchases,
/// owned-purchase queries, consume and acknowledge; every answer comes on a billing thread of its own.
/// </summary>
public sealed class FakeBilling : JavaClass
{
    public const string BillingClassName = "com.orv.sdk.pay.google.GooglePay";

    public FakeBilling() => Client = new FakeBillingClient(this);

    public FakeBillingClient Client { get; }

    /// <summary>Registers the billing class and the Java list class it hands out.</summary>
    public void Register()
    {
        JavaRegistry.Register(BillingClassName, this);
        JavaRegistry.Register("java.util.ArrayList", new JavaListClass());
    }

    /// <summary>
    /// Hands out the same client each time, so scripted answers and counters carry over when the
    /// game creates its billing object again.
    /// </summary>
    public override JavaInstance New(object?[] args) => Client;

    /// <summary>Runs a listener call on a fresh billing thread and waits for it, as the library's callback thread would.</summary>
    public static void OnBillingThread(AndroidJavaProxy listener, string method, params object?[] args)
    {
        // An exception that escaped the new thread would end the process, so it is caught there
        // and rethrown to the caller, wrapped. Because of the Join, a listener that waits for the
        // calling thread would deadlock.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { listener.Invoke(method, args); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true, Name = "billing callback" };
        thread.Start();
        thread.Join();
        if (failure != null) throw new InvalidOperationException("listener failed", failure);
    }

    private sealed class JavaListClass : JavaClass
    {
        /// <summary>
        /// Unlike the billing class, each list must be a new object, or callers would share their
        /// items.
        /// </summary>
        public override JavaInstance New(object?[] args) => new JavaList();
    }
}

public sealed class FakeBillingClient : JavaInstance
{
    /// <summary>
    /// The owner is only stored; the callbacks go through FakeBilling's static method.
    /// </summary>
    private readonly FakeBilling mOwner;
    private int mNextOrder;

    public FakeBillingClient(FakeBilling owner) => mOwner = owner;

    public bool InitialAnswer = true;
    public int InitialCalls;
    public bool FeatureSupported = true;
    public AndroidJavaProxy? UpdatedListener;
    public AndroidJavaProxy? StateListener;
    /// <summary>Set-up answers, one per connection; 0 when none is scripted.</summary>
    public readonly ConcurrentQueue<int> SetupCodes = new();
    /// <summary>Purchase-update codes of launched purchases; 0 (paid) when none is scripted.</summary>
    public readonly ConcurrentQueue<(int Code, string Message)> PurchaseAnswers = new();
    /// <summary>The state a paid purchase gets: 1 purchased, 2 pending.</summary>
    public int PurchaseState = 1;
    /// <summary>
    /// While set, startConnection returns without an answer and the test sends one through
    /// AnswerSetup, which allows it to act in between.
    /// </summary>
    public bool HoldConnectionAnswers;
    public int Connections;
    public int EndConnections;
    public readonly List<ProductDetails> Catalog = new();
    public readonly ConcurrentQueue<(string Product, string Account, string Profile)> Launches = new();
    public readonly ConcurrentQueue<string> Consumed = new();
    public readonly ConcurrentQueue<string> Acknowledged = new();
    /// <summary>
    /// Also the lock object for itself and for mCharged, so both change together.
    /// </summary>
    public readonly List<Purchase> Owned = new();
    /// <summary>Called at the store's durability points: "store-success" (purchase owned, update not sent), "saved" (asked to consume), "consumed".</summary>
    public Action<string>? Point;
    private string? mOwnedFile;
    // The profiles (the game's order ids) of every purchase the store charged, consumed or not; under the Owned lock.
    private readonly List<string> mCharged = new();

    /// <summary>What the store keeps across runs of the game: the owned purchases and the orders it charged.</summary>
    public sealed record Kept(List<string[]> Owned, List<string> Charged);

    /// <summary>Keeps the owned purchases and the charged orders in a file, as the store keeps them across runs of the game.</summary>
    public void KeepOwnedIn(string file)
    {
        // Set before the existence check, so a first run without a file still saves to it from
        // then on.
        mOwnedFile = file;
        if (!File.Exists(file)) return;
        var kept = Read(File.ReadAllText(file));
        lock (Owned)
        {
            // The positions must match the array built in SaveOwned, from type at 0 to the
            // acknowledged flag at 8. Purchases saved without account ids come back with empty
            // strings instead of null.
            foreach (var k in kept.Owned)
                Owned.Add(new Purchase(k[0], k[1], k[2], int.Parse(k[3], System.Globalization.CultureInfo.InvariantCulture), k[4], k[5], new AccountIdentifiers(k[6], k[7])) { Acknowledged = k[8] == "1" });
            mCharged.AddRange(kept.Charged);
        }
    }

    /// <summary>The store's file as text: what it owns and the orders it charged, from one read of it.</summary>
    public static Kept Read(string text) =>
        text.Length == 0 ? new Kept(new(), new()) : JsonSerializer.Deserialize<Kept>(text) ?? new Kept(new(), new());

    // One write holds the purchases and the charges, so the file never shows a charge without its purchase.
    private void SaveOwned()
    {
        // Without KeepOwnedIn the store lives in memory only and nothing is written.
        if (mOwnedFile == null) return;
        Kept kept;
        // Copies both lists under the lock, so the file work below runs on a snapshot without
        // holding up other threads.
        lock (Owned)
            kept = new Kept(Owned.ConvertAll(p => new[] { p.Type, p.Product, p.Token, p.State.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Signature, p.Json, p.AccountId ?? "", p.ProfileId ?? "", p.Acknowledged ? "1" : "0" }),
                new List<string>(mCharged));
        // Writes beside the real file and then moves it over, so a run stopped in the middle of
        // writing leaves the previous contents in place.
        File.WriteAllText(mOwnedFile + ".tmp", JsonSerializer.Serialize(kept));
        File.Move(mOwnedFile + ".tmp", mOwnedFile, overwrite: true);
    }

    /// <summary>
    /// Must be called before a launch or Update, as this listener receives the purchase updates.
    /// InitialAnswer only changes the returned value; the listener is stored either way.
    /// </summary>
    public bool initial(object? activity, AndroidJavaProxy listener)
    {
        InitialCalls++;
        UpdatedListener = listener;
        return InitialAnswer;
    }

    public bool startConnection(AndroidJavaProxy listener)
    {
        Interlocked.Increment(ref Connections);
        // Stored before any answer, so AnswerSetup and Disconnect reach the listener of the latest
        // connection.
        StateListener = listener;
        if (HoldConnectionAnswers) return true;
        // The true returned below only says the attempt began; a refused set-up is reported
        // through the listener's code. That callback has already finished when this method
        // returns.
        int code = SetupCodes.TryDequeue(out int scripted) ? scripted : 0;
        FakeBilling.OnBillingThread(listener, "onBillingSetupFinished", new BillingResult(code, code == 0 ? "" : "setup refused"));
        return true;
    }

    /// <summary>Answers a held connection's set-up.</summary>
    public void AnswerSetup(int code) => FakeBilling.OnBillingThread(StateListener!, "onBillingSetupFinished", new BillingResult(code, code == 0 ? "" : "setup refused"));

    /// <summary>
    /// Counts the call and sends no callback; the stored listeners stay.
    /// </summary>
    public bool endConnection()
    {
        Interlocked.Increment(ref EndConnections);
        return true;
    }

    /// <summary>The library reports a lost connection.</summary>
    public void Disconnect() => FakeBilling.OnBillingThread(StateListener!, "onBillingServiceDisconnected");

    public bool isProductListFeatureSupported() => FeatureSupported;

    public bool queryProductDetailsAsync(string[] ids, string type, AndroidJavaProxy listener)
    {
        var found = new JavaList();
        // The lock covers just the loop, so the listener runs without it. Matches come in catalog
        // order, and an id that is unknown or of another type is left out while the answer code is
        // still 0.
        lock (Catalog)
            foreach (var product in Catalog)
                if (Array.IndexOf(ids, product.Id) >= 0 && product.Type == type) found.Items.Add(product);
        FakeBilling.OnBillingThread(listener, "onProductDetailsResponse", new BillingResult(0, ""), found);
        return true;
    }

    public bool queryPurchasesAsync(string type, AndroidJavaProxy listener)
    {
        var owned = new JavaList();
        // Pending and acknowledged purchases are listed too, since only the type is compared. The
        // game has to look at each purchase's state itself.
        lock (Owned)
            foreach (var purchase in Owned)
                if (purchase.Type == type) owned.Items.Add(purchase);
        FakeBilling.OnBillingThread(listener, "onQueryPurchasesResponse", new BillingResult(0, ""), owned);
        return true;
    }

    public bool launchBillingFlow(ProductDetails details, string account, string profile, object? activity)
    {
        Launches.Enqueue((details.Id, account, profile));
        // Takes one scripted answer per launch. Any code but 0 leaves the store unchanged and
        // sends the update with null instead of a list.
        var (code, message) = PurchaseAnswers.TryDequeue(out var scripted) ? scripted : (0, "");
        var purchases = new JavaList();
        if (code == 0)
        {
            var purchase = NewPurchase(details.Id, details.Type, account, profile, "GPA.0000-" + Interlocked.Increment(ref mNextOrder), PurchaseState);
            // Purchase and charge are added under one lock, so a snapshot taken by SaveOwned has
            // both or neither.
            lock (Owned)
            {
                Owned.Add(purchase);
                mCharged.Add(profile);
            }
            // Saved before the point is announced, so a run that stops at "store-success" finds
            // the purchase in the file next time.
            SaveOwned();
            purchases.Items.Add(purchase);
            Point?.Invoke("store-success");
        }
        // The store's screen answers later: the update comes on a billing thread after the launching frame.
        Engine.PlayerLoop.Post(() => Update(code, message, code == 0 ? purchases : null));
        return true;
    }

    /// <summary>A purchase update as the library sends it.</summary>
    public void Update(int code, string message, JavaList? purchases) =>
        FakeBilling.OnBillingThread(UpdatedListener!, "onPurchasesUpdated", new BillingResult(code, message), purchases);

    public static Purchase NewPurchase(string product, string type, string? account, string? profile, string googleOrderId, int state, string? token = null)
    {
        // A random token keeps purchases apart, as consuming and acknowledging find them by token.
        // A test passes its own when it needs a known one.
        token ??= "tok-" + Guid.NewGuid().ToString("N");
        // Joined by hand without escaping, so the arguments must not contain quotes or
        // backslashes. A null profile becomes an empty string here.
        string json = "{\"orderId\":\"" + googleOrderId + "\",\"productId\":\"" + product + "\",\"purchaseToken\":\"" + token + "\",\"obfuscatedProfileId\":\"" + profile + "\",\"purchaseState\":" + state + "}";
        // The signature is made over exactly this text, so Json has to reach the verifier
        // unchanged. The identifiers are null only when both account and profile are.
        return new Purchase(type, product, token, state, FakeStore.Sign(json), json, account == null && profile == null ? null : new AccountIdentifiers(account, profile));
    }

    public bool consumeAsync(string token, AndroidJavaProxy listener)
    {
        // Announced before anything is removed: a run stopped here still owns the purchase, while
        // one stopped at "consumed" has already saved its removal.
        Point?.Invoke("saved");
        Consumed.Enqueue(token);
        // The order stays in mCharged, so a test can still see that it was paid. An unknown token
        // removes nothing and gets the same answer.
        lock (Owned) Owned.RemoveAll(p => p.Token == token);
        SaveOwned();
        Point?.Invoke("consumed");
        FakeBilling.OnBillingThread(listener, "onConsumeResponse", new BillingResult(0, ""), token);
        return true;
    }

    public bool acknowledgePurchase(string token, AndroidJavaProxy listener)
    {
        Acknowledged.Enqueue(token);
        // The purchase stays owned, unlike after a consume; only its flag changes.
        lock (Owned) foreach (var p in Owned) if (p.Token == token) p.Acknowledged = true;
        FakeBilling.OnBillingThread(listener, "onAcknowledgePurchaseResponse", new BillingResult(0, ""));
        return true;
    }
}

/// <summary>
/// Stands in for the Java list in both directions, and each method locks Items because lists pass
/// between the game's thread and billing threads.
/// </summary>
public sealed class JavaList : JavaInstance
{
    public readonly List<object?> Items = new();

    public JavaList(params object?[] items) => Items.AddRange(items);

    public int size() { lock (Items) return Items.Count; }
    public object? get(int index) { lock (Items) return Items[index]; }
    public bool add(object? item) { lock (Items) Items.Add(item); return true; }
    /// <summary>
    /// Like Java's addAll, returns whether anything was added, so an empty argument gives false.
    /// </summary>
    public bool addAll(JavaList other) { lock (Items) Items.AddRange(other.Items); return other.Items.Count > 0; }
    public void clear() { lock (Items) Items.Clear(); }
}

public sealed class BillingResult : JavaInstance
{
    private readonly int mCode;
    private readonly string mMessage;

    public BillingResult(int code, string message) { mCode = code; mMessage = message; }

    public int getResponseCode() => mCode;
    public string getDebugMessage() => mMessage;
}

public sealed class AccountIdentifiers : JavaInstance
{
    private readonly string? mAccount, mProfile;

    public AccountIdentifiers(string? account, string? profile) { mAccount = account; mProfile = profile; }

    public string? getObfuscatedAccountId() => mAccount;
    public string? getObfuscatedProfileId() => mProfile;
}

/// <summary>
/// Fixed once created, except for Acknowledged, which the client sets later. Account and profile
/// read as null when the purchase has no identifiers.
/// </summary>
public sealed class Purchase : JavaInstance
{
    private readonly AccountIdentifiers? mIds;

    public Purchase(string type, string product, string token, int state, string signature, string json, AccountIdentifiers? ids)
    {
        Type = type; Product = product; Token = token; State = state; Signature = signature; Json = json; mIds = ids;
    }

    public string Type { get; }
    public string Product { get; }
    public string Token { get; }
    public int State { get; }
    public string Signature { get; }
    public string Json { get; }
    public bool Acknowledged { get; set; }
    public string? AccountId => mIds?.getObfuscatedAccountId();
    public string? ProfileId => mIds?.getObfuscatedProfileId();

    /// <summary>
    /// Builds a new one-item list per call, so a caller that changes it does not affect the
    /// purchase.
    /// </summary>
    public JavaList getProducts() => new(Product);
    public string getPurchaseToken() => Token;
    public int getPurchaseState() => State;
    public string getSignature() => Signature;
    public bool isAcknowledged() => Acknowledged;
    public string getOriginalJson() => Json;
    public AccountIdentifiers? getAccountIdentifiers() => mIds;
}

public sealed class PricingPhase : JavaInstance
{
    /// <summary>
    /// Micros are millionths of the currency unit, so 4990000 means 4.99. The formatted text is not
    /// derived from them, so a test has to keep the two in agreement.
    /// </summary>
    public PricingPhase(long micros, string formatted, string currency = "EUR", string period = "P1M", int recurrence = 1, int cycles = 0)
    {
        Micros = micros; Formatted = formatted; Currency = currency; Period = period; Recurrence = recurrence; Cycles = cycles;
    }

    public long Micros { get; }
    public string Formatted { get; }
    public string Currency { get; }
    public string Period { get; }
    public int Recurrence { get; }
    public int Cycles { get; }

    public long getPriceAmountMicros() => Micros;
    public string getPriceCurrencyCode() => Currency;
    public string getFormattedPrice() => Formatted;
    public string getBillingPeriod() => Period;
    public int getRecurrenceMode() => Recurrence;
    public int getBillingCycleCount() => Cycles;
}

public sealed class PricingPhases : JavaInstance
{
    private readonly JavaList mList;

    /// <summary>
    /// The array itself becomes the parameter array of JavaList, so each phase is an item of its
    /// own rather than one item holding the array.
    /// </summary>
    public PricingPhases(params PricingPhase[] phases) => mList = new JavaList(phases);

    public JavaList getPricingPhaseList() => mList;
}

public sealed class SubscriptionOffer : JavaInstance
{
    private readonly PricingPhases mPhases;

    public SubscriptionOffer(PricingPhases phases) => mPhases = phases;

    public PricingPhases getPricingPhases() => mPhases;
}

public sealed class OneTimeOffer : JavaInstance
{
    private readonly string mPrice, mCurrency;

    public OneTimeOffer(string price, string currency) { mPrice = price; mCurrency = currency; }

    public string getFormattedPrice() => mPrice;
    public string getPriceCurrencyCode() => mCurrency;
}

public sealed class ProductDetails : JavaInstance
{
    /// <summary>
    /// The factories fill at most one of these two, so a caller can tell the kinds apart by which
    /// getter returns null.
    /// </summary>
    private readonly OneTimeOffer? mOneTime;
    private readonly JavaList? mOffers;

    private ProductDetails(string id, string type, OneTimeOffer? oneTime, JavaList? offers)
    {
        Id = id; Type = type; mOneTime = oneTime; mOffers = offers;
    }

    /// <summary>
    /// With a null price the product has no offer details at all, which lets a test cover a product
    /// listed without a price.
    /// </summary>
    public static ProductDetails InApp(string id, string? price = "€0,99", string currency = "EUR") =>
        new(id, "inapp", price == null ? null : new OneTimeOffer(price, currency), null);

    /// <summary>
    /// All the phases go into a single offer, in the order given.
    /// </summary>
    public static ProductDetails Subscription(string id, params PricingPhase[] phases) =>
        new(id, "subs", null, new JavaList(new SubscriptionOffer(new PricingPhases(phases))));

    public string Id { get; }
    /// <summary>
    /// Compared exactly by the queries, so it must equal the type string the game asks for.
    /// </summary>
    public string Type { get; }

    public string getProductId() => Id;
    public string getProductType() => Type;
    public OneTimeOffer? getOneTimePurchaseOfferDetails() => mOneTime;
    public JavaList? getSubscriptionOfferDetails() => mOffers;
}
