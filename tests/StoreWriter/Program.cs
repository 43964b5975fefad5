using Dashway.Host.Storage;

// Usage: StoreWriter <store file>. Writes "Gold" once, then counts up under "Counter" (with a
// matching "Name" and "Half"), printing each number only after its writes returned, until killed.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreWriter <store file>");
    return 2;
}
using var store = new SqliteKeyValueStore(args[0]);
store.SetInt("Gold", 1234);
for (int i = 1; ; i++)
{
    store.SetInt("Counter", i);
    store.SetString("Name", "n" + i);
    store.SetFloat("Half", i * 0.5f);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
