using System.Text;
using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

/// <summary>
/// A level list archive as the game stored it before the records had a project of their own: the game writes the
/// same bytes today and reads that file back to the same record.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class StoredArchiveTests : IDisposable
{
    private const string Stored =
        "4jotrOUcBOulZCEkfArjNEQDWRCMG++2iAtUEzM830S8TjD4HVdygsmgpmv32cRwukchiiBCdRIiAZxKig3fq6rXkIRCazZ4nwlLq2NxDJs=";

    private const string Json = "{\"cid\":\"Animals\",\"data\":[{\"n\":\"c0130\",\"b\":1,\"u\":0},{\"n\":\"c0131\",\"b\":0,\"u\":3}]}";

    private readonly TempDir temp = new();

    public StoredArchiveTests() => DeploymentSettings.Current = DeploymentSettings.Defaults();

    public void Dispose()
    {
        DeploymentSettings.Current = DeploymentSettings.Defaults();
        temp.Dispose();
    }

    [Fact]
    public void The_game_writes_a_level_list_archive_byte_for_byte_as_before()
    {
        var level = new LevelConfig
        {
            cid = "Animals",
            data = { new LevelData { n = "c0130", b = 1, u = 0 }, new LevelData { n = "c0131", b = 0, u = 3 } },
        };
        Assert.True(ArchiveUtility.SaveJsonFile(level, temp.Path, "Animals.dat"));
        Assert.Equal(Encoding.ASCII.GetBytes(Stored), File.ReadAllBytes(temp["Animals.dat"]));
    }

    [Fact]
    public void A_level_list_archive_stored_before_reads_back_to_the_same_record()
    {
        File.WriteAllText(temp["Animals.dat"], Stored);
        var read = ArchiveUtility.LoadJsonFile<LevelConfig>(temp["Animals.dat"]);
        Assert.NotNull(read);
        Assert.Equal(Json, JsonMapping.ToJson(read));
        Assert.Equal(["c0130", "c0131"], read.data.Select(d => d.n));
    }
}
