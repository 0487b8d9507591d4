using MotoStunt.Game.Core;

// Usage: MotoStunt.SaveLoopProbe <data folder>
// Loads (or creates) the save in the folder, prints "ready" once the first save is on disk, then keeps
// changing and saving the progress until the process is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: MotoStunt.SaveLoopProbe <data folder>");
    return 2;
}

Orvo_SaveLoad.DataFolder = args[0];
GameManager.Instance.EnsureInitialized();
var data = SaveData.Instance!;

// A catalogue of a realistic size makes each write long enough for a kill to land inside it.
data.players = new List<PlayerSaveableAttributes>();
for (int i = 0; i < 64; i++)
{
    data.players.Add(new PlayerSaveableAttributes("Bike " + i, i % 3 != 0));
}
Orvo_SaveLoad.SaveProgress();
Console.Out.WriteLine("ready");
Console.Out.Flush();

for (long n = 0; ; n++)
{
    data.Coins++;
    data.players[(int)(n % data.players.Count)].Locked ^= true;
    data.careerLevelBestTime![(int)(n % data.careerLevelBestTime.Count)] = n * 0.01f;
    Orvo_SaveLoad.SaveProgress();
}
