using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Core;

public class PrefKeysTests
{
    // The key strings are the save file's format: a renamed constant would orphan every player's progress.
    [Theory]
    [InlineData(PrefKeys.Level, "Level")]
    [InlineData(PrefKeys.Stage, "Stage")]
    [InlineData(PrefKeys.XP, "XP")]
    [InlineData(PrefKeys.NewGame, "NewGame")]
    [InlineData(PrefKeys.SetDifficulty, "SetDifficulty")]
    [InlineData(PrefKeys.BestEasy, "easy")]
    [InlineData(PrefKeys.BestNormal, "normal")]
    [InlineData(PrefKeys.BestHard, "hard")]
    [InlineData(PrefKeys.UpgradeHP, "upgradeHP")]
    [InlineData(PrefKeys.UpgradeDAMAGE, "upgradeDAMAGE")]
    [InlineData(PrefKeys.UpgradeRECHARGE, "upgradeRECHARGE")]
    [InlineData(PrefKeys.UpgradeRANGE, "upgradeRANGE")]
    [InlineData(PrefKeys.UpgradeREGENERATION, "upgradeREGENERATION")]
    [InlineData(PrefKeys.UpgradeSPEED, "upgradeSPEED")]
    [InlineData(PrefKeys.StorageDCLASS, "StorageDCLASS")]
    [InlineData(PrefKeys.StorageSCIENTIST, "StorageSCIENTIST")]
    [InlineData(PrefKeys.StorageGUARD, "StorageGUARD")]
    [InlineData(PrefKeys.TempDCLASS, "tempDCLASS")]
    [InlineData(PrefKeys.TempSCIENTIST, "tempSCIENTIST")]
    [InlineData(PrefKeys.TempGUARD, "tempGUARD")]
    [InlineData(PrefKeys.DoneSettings, "doneSettings")]
    [InlineData(PrefKeys.SettingVolume, "settingVolume")]
    [InlineData(PrefKeys.ShowHealth, "showHealth")]
    [InlineData(PrefKeys.ShowEnemyPanel, "showEnemyPanel")]
    [InlineData(PrefKeys.ShowXPstuff, "showXPstuff")]
    [InlineData(PrefKeys.FirstCheckDone, "FirstCheckDone")]
    [InlineData(PrefKeys.ConsentIsSet, "ConsentIsSet")]
    [InlineData(PrefKeys.Npa, "npa")]
    [InlineData(PrefKeys.ShowQuitAd, "ShowQuitAd")]
    [InlineData(PrefKeys.ExpShow, "ExpShow")]
    [InlineData(PrefKeys.RespawnShow, "RespawnShow")]
    [InlineData(PrefKeys.WatchedResurrect, "WatchedResurrect")]
    [InlineData(PrefKeys.DISABLE, "DISABLE")]
    [InlineData(PrefKeys.IsNext, "IsNext")]
    [InlineData(PrefKeys.Plus, "Plus")]
    public void Each_key_is_spelled_exactly_as_saves_hold_it(string constant, string literal)
    {
        Assert.Equal(literal, constant);
        Assert.Contains(constant, PrefKeys.All);
    }

    [Fact]
    public void The_key_list_has_no_duplicates_and_only_the_volume_is_a_float()
    {
        Assert.Equal(PrefKeys.All.Count, PrefKeys.All.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(["settingVolume"], PrefKeys.All.Where(PrefKeys.IsFloat));
    }

    [Fact]
    public void Storage_and_temp_keys_pair_up_by_kind()
    {
        Assert.Equal(["StorageDCLASS", "StorageSCIENTIST", "StorageGUARD"], PrefKeys.StorageByKind);
        Assert.Equal(["tempDCLASS", "tempSCIENTIST", "tempGUARD"], PrefKeys.TempByKind);
    }
}
