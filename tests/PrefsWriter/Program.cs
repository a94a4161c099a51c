using Plat;

// Usage: PrefsWriter DIR SEED
// Opens the store in DIR, then saves generation after generation: every entry of a generation carries its number,
// so a reader can tell a torn file from a whole one. Prints "ready", then each generation once it is on disk.
string dir = args[0];
var rng = new Random(int.Parse(args[1]));
Prefs.Open(dir);
int gen = Prefs.GetInt("gen", 0);
Console.Out.WriteLine("ready " + gen);
Console.Out.Flush();
while (true)
{
    gen++;
    Prefs.SetInt("gen", gen);
    // Entries come and go and change length, so generations differ in size and the write is cut at varied places.
    int n = 20 + rng.Next(60);
    for (int k = 0; k < 80; k++)
    {
        if (k < n) Prefs.SetString("k" + k, gen + ":" + new string((char)('a' + k % 26), rng.Next(200)));
        else Prefs.DeleteKey("k" + k);
    }
    Prefs.SetFloat("f", gen / 7f);
    Prefs.Flush();
    Console.Out.WriteLine(gen);
    Console.Out.Flush();
}
