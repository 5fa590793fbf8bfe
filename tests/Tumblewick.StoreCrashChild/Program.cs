using System.Globalization;
using Tumblewick.Platform;

// Usage: Tumblewick.StoreCrashChild DB_PATH FIRST_STEP
// Step i sets "k{i}" to its value, every 10th step also deletes "k{i-5}", every 500th checkpoints,
// and each step ends by setting "last" to i. The step number is printed only after all of it returned,
// so the parent knows exactly which changes were acknowledged when it kills this process.
//
// Usage: Tumblewick.StoreCrashChild buy DATA_DIR PRODUCT_ID KILL_AT
// Runs "tumblewick store buy PRODUCT_ID --data-dir DATA_DIR" in this process and kills it with SIGKILL at
// its KILL_AT-th write point of the preference store (0: never); prints "write points N" when it ends.
//
// Usage: Tumblewick.StoreCrashChild start DATA_DIR
// Starts the game headless on DATA_DIR as the executable does, in its content scene (where the store's
// unconfirmed purchases are delivered), plays a few frames and quits.
if (args.Length == 2 && args[0] == "start")
    return Tumblewick.StoreCrashChild.PurchaseKiller.Start(args[1]);
if (args.Length == 4 && args[0] == "buy")
    return Tumblewick.StoreCrashChild.PurchaseKiller.Buy(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
if (args.Length != 2 || !long.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out long step))
{
    Console.Error.WriteLine("usage: Tumblewick.StoreCrashChild DB_PATH FIRST_STEP");
    return 2;
}

using var store = new SqlitePreferenceStore(args[0]);
var output = Console.Out;
for (; ; step++)
{
    store.Set(Key(step), Value(step));
    if (step % 10 == 0)
        store.Delete(Key(step - 5));
    if (step % 500 == 0)
        store.Flush();
    store.Set("last", step.ToString(CultureInfo.InvariantCulture));
    output.WriteLine(step.ToString(CultureInfo.InvariantCulture));
    output.Flush();
}

static string Key(long step) => "k" + step.ToString(CultureInfo.InvariantCulture);

static string Value(long step) => step.ToString(CultureInfo.InvariantCulture) + new string('.', (int)(step % 300));
