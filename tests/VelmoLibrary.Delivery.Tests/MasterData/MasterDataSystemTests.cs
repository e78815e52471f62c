namespace VelmoLibrary.Delivery.Tests;

/// <summary>The whole chain, from the server's files over the real task pump into the store and the loaders.</summary>
public class MasterDataSystemTests
{
    private static readonly string[] ms_Items = ["items.sword,{\"atk\":5}", "items.shield,{\"atk\":1}"];
    private static readonly string[] ms_Enemies = ["enemies.slime,{\"atk\":2}", "enemies.bat,{\"atk\":3}"];

    private sealed record Stats(int atk);

    [Fact]
    public void Loaders_fetch_decrypt_verify_and_store_a_published_branch()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ms_Items), ("enemies", "e1", ms_Enemies));
        var sword = MasterDataSystem.CreateLoader("items", "sword");
        var table = MasterDataSystem.CreateTableLoader("enemies");

        scene.LoadAll(sword, table);

        Assert.True(sword.OK && table.OK);
        Assert.False(sword.Error || table.Error);
        Assert.Equal(new Stats(5), sword.Get<Stats>());
        Assert.Equal(new Dictionary<string, Stats> { ["slime"] = new(2), ["bat"] = new(3) }, table.Get<Stats>());
        Assert.Equal(("i1", "e1", "cat1"), (scene.Store.Text("_HASH__items"), scene.Store.Text("_HASH__enemies"), scene.Store.Text("velmoapp_Manifest_CHash")));
        Assert.Equal((1, 1, 1, 1), (scene.Requests("hash.json"), scene.Requests("catalog-cat1.enc"), scene.Requests("items-i1.enc"), scene.Requests("enemies-e1.enc")));
        // Temporary files are removed once their step succeeded.
        Assert.False(File.Exists(Path.Combine(scene.TmpFolder, "items-i1.enc")));
        Assert.False(File.Exists(Path.Combine(scene.TmpFolder, "hash.json")));

        // A second record of a stored namespace is answered from the store.
        var shield = MasterDataSystem.CreateLoader("items", "shield");
        scene.LoadAll(shield);
        Assert.True(shield.OK);
        Assert.Equal(1, scene.Requests("items-i1.enc"));
    }

    [Fact]
    public void Two_loaders_of_one_namespace_share_one_download()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ms_Items));
        var first = MasterDataSystem.CreateLoader("items", "sword");
        var second = MasterDataSystem.CreateLoader("items", "shield");

        scene.LoadAll(first, second);

        Assert.True(first.OK && second.OK);
        Assert.Equal(1, scene.Requests("items-i1.enc"));
    }

    [Fact]
    public void Missing_namespaces_and_records_are_not_found_and_a_partial_multi_load_is_an_error()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ms_Items));
        var absentNs = MasterDataSystem.CreateLoader("weapons", "axe");
        var multi = MasterDataSystem.CreateMultiLoader("items", ["sword", "bow", "shield"]);

        scene.LoadAll(absentNs, multi);

        Assert.Equal((false, true, false), (absentNs.OK, absentNs.NotFoundError, absentNs.DownloadError));
        Assert.Equal((false, true, true, false), (multi.OK, multi.Error, multi.NotFoundError, multi.DownloadError));
    }

    [Fact]
    public void A_damaged_data_file_fails_its_loaders_and_a_fixed_file_then_loads_with_the_error_cleared()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ms_Items));
        string path = scene.BranchPath + "/items-i1.enc";
        byte[] good = scene.Publisher.Files[path];
        lock (scene.Publisher.Files) scene.Publisher.Files[path] = good[..^16];
        var sword = MasterDataSystem.CreateLoader("items", "sword");

        scene.LoadAll(sword);
        Assert.Equal((false, true), (sword.OK, sword.DownloadError));
        Assert.False(KeyValueLocatorUtil.HasKey(scene.Store, "_ENTRY__items.sword"));
        Assert.Equal(MasterDataSystem.STORE_UPDATE_NEED, scene.Store.Text("_HASH__items"));

        lock (scene.Publisher.Files) scene.Publisher.Files[path] = good;
        scene.LoadAll(sword);
        Assert.True(sword.OK);
        Assert.False(sword.Error);
    }

    [Fact]
    public void A_loader_polled_before_init_or_before_the_catalog_records_nothing()
    {
        using var pump = new DeliveryPump();
        new Engine.Entity("MasterData").AddComponent<MasterDataSystem>();
        var loader = MasterDataSystem.CreateLoader("items", "sword");
        for (int i = 0; i < 3; i++)
        {
            Assert.False(loader.Load());
            pump.Step();
        }
        Assert.False(loader.Error);
    }

    [Fact]
    public void The_sixth_failure_in_a_row_and_each_after_it_report_a_reboot_and_a_success_resets_the_count()
    {
        using var scene = new MasterDataScene();
        // The fetches after failures wait 1, 2, 4 ... seconds: a second a frame between downloads gets there quickly.
        scene.Pump.IdleClockStep = TimeSpan.FromSeconds(1);
        var loader = MasterDataSystem.CreateLoader("items", "sword");
        using var log = Engine.Log.Capture();

        // No hash file on the server: each poll after a failed chain starts another.
        scene.StepUntil(() =>
        {
            loader.Load();
            return scene.System.ErrorCount >= 5;
        });
        Assert.Empty(scene.Reports);
        scene.StepUntil(() =>
        {
            loader.Load();
            return scene.Reports.Count >= 2;
        });
        Assert.All(scene.Reports, r => Assert.Equal((VelmoSystemException.Code.RebootRequired, "MSTD DL REACHED TH"), (r.ErrorCode, r.Message)));
        Assert.Equal(scene.System.ErrorCount - 5, scene.Reports.Count);

        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ms_Items));
        scene.LoadAll(loader);
        Assert.True(loader.OK);
        Assert.Equal(0, scene.System.ErrorCount);
    }

    // Each successful hash fetch used to set the count back to 0, so a branch whose catalog could not be
    // fetched or opened was asked for at frame rate for ever and never reported; the failures now count until
    // the branch is loaded. The report then waited out the back-off of the five failures before it (1 + 2 + 4
    // + 8 + 16 s); it now comes at the sixth failure in a row, and only the fetches after it are paced (1, 2,
    // 4 ... s, up to a minute); a loader asking for a data file meanwhile is told at once.
    [Theory]
    [InlineData("hash file missing")]
    [InlineData("catalog missing")]
    [InlineData("unsafe namespace")]
    [InlineData("data file missing")]
    public void A_branch_whose_files_fail_is_reported_at_the_sixth_failure_without_waiting_and_then_asked_a_few_times_a_minute(string fault)
    {
        using var scene = new MasterDataScene();
        if (fault != "hash file missing")
            scene.Publisher.Publish(scene.BranchPath, "cat1", (fault == "unsafe namespace" ? "../items" : "items", "i1", ms_Items));
        string failing = fault switch
        {
            "hash file missing" => "hash.json",
            "data file missing" => "items-i1.enc",
            _ => "catalog-cat1.enc",
        };
        if (fault is "catalog missing" or "data file missing")
            lock (scene.Publisher.Files) scene.Publisher.Files.Remove(scene.BranchPath + "/" + failing);
        // A missing file is tried three times by its download; a catalog that cannot be opened is fetched once.
        int attempts = fault == "unsafe namespace" ? 1 : 3;
        var loader = MasterDataSystem.CreateLoader("items", "sword");
        using var log = Engine.Log.Capture();
        var clock = scene.Pump.Clock;

        // No time passes between downloads, so a report that waited for any back-off would never come.
        scene.Pump.IdleClockStep = TimeSpan.Zero;
        scene.StepUntil(() =>
        {
            loader.Load();
            return scene.Reports.Count > 0;
        });
        Assert.Single(scene.Reports);
        Assert.Equal(6 * attempts, scene.Requests(failing));

        // Five minutes of polling every frame, half a second a frame between downloads.
        scene.Pump.IdleClockStep = TimeSpan.FromSeconds(0.5);
        var perMinute = new List<int>();
        int asked = scene.Requests(failing);
        int answered = 0;
        for (int minute = 0; minute < 5; minute++)
        {
            var end = clock.GetUtcNow().AddMinutes(1);
            while (clock.GetUtcNow() < end)
            {
                if (loader.Load()) answered++;
                scene.Step();
                Thread.Sleep(1);
            }
            perMinute.Add(scene.Requests(failing) - asked);
            asked = scene.Requests(failing);
        }

        // Fetches 1, 3, 7, 15 and 31 s after the report, then about one a minute, each with its attempts.
        Assert.InRange(perMinute[0], 4 * attempts, 6 * attempts);
        Assert.All(perMinute.Skip(1), n => Assert.InRange(n, 0, 2 * attempts));
        Assert.InRange(perMinute.Skip(1).Sum(), 3 * attempts, 5 * attempts);
        Assert.All(scene.Reports, r => Assert.Equal("MSTD DL REACHED TH", r.Message));
        if (fault == "data file missing")
        {
            Assert.Equal((1, 1), (scene.Requests("hash.json"), scene.Requests("catalog-cat1.enc")));
            // A request made while the fetches wait fails at once instead of after the wait.
            Assert.True(answered > 30, answered + " answers in five minutes");
        }
        Assert.False(loader.OK);
    }

    // The system's group used to stay registered after the system was gone, its download holding a slot.
    [Fact]
    public void A_destroyed_system_ends_its_download_and_gives_the_slot_back()
    {
        using var scene = new MasterDataScene();
        scene.Stalled[scene.BranchPath + "/hash.json"] = true;
        var loader = MasterDataSystem.CreateLoader("items", "sword");
        scene.StepUntil(() =>
        {
            loader.Load();
            return scene.Requests("hash.json") == 1;
        });
        Assert.Equal(1, ResumableDownloader.GlobalCurrentDownloadNum);

        scene.System.DestroyImmediateInstance();

        Assert.Equal(0, ResumableDownloader.GlobalCurrentDownloadNum);
        scene.Step(5);
        Assert.Empty(scene.Reports);
        Assert.Equal(1, scene.Requests("hash.json"));
    }

    [Fact]
    public void A_stored_catalog_with_a_lost_key_is_fetched_again_instead_of_asking_for_the_hash_for_ever()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ms_Items));
        scene.LoadAll(MasterDataSystem.CreateLoader("items", "sword"));
        KeyValueLocatorUtil.Put(scene.Store, "velmoapp__MST_K3", "");

        MasterDataSystem.LoadInit();
        var shield = MasterDataSystem.CreateLoader("items", "shield");
        scene.LoadAll(shield);

        Assert.True(shield.OK);
        Assert.Equal(2, scene.Requests("catalog-cat1.enc"));
        Assert.Equal(2, scene.Requests("hash.json"));
    }

    [Fact]
    public void ClearCache_fetches_the_catalog_again_but_not_the_unchanged_namespaces()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ms_Items));
        scene.LoadAll(MasterDataSystem.CreateLoader("items", "sword"));

        MasterDataSystem.ClearCache();
        scene.StepUntil(() => scene.System.IsCatalogReady);
        var shield = MasterDataSystem.CreateLoader("items", "shield");
        scene.LoadAll(shield);

        Assert.True(shield.OK);
        Assert.Equal((2, 1), (scene.Requests("catalog-cat1.enc"), scene.Requests("items-i1.enc")));
    }

    [Fact]
    public void A_new_catalog_refetches_only_the_changed_namespace_and_the_branch_list_is_kept()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ms_Items), ("enemies", "e1", ms_Enemies));
        scene.LoadAll(MasterDataSystem.CreateLoader("items", "sword"), MasterDataSystem.CreateLoader("enemies", "bat"));
        scene.Publisher.Publish(scene.BranchPath, "cat2", ("items", "i2", ["items.sword,{\"atk\":9}"]), ("enemies", "e1", ms_Enemies));

        MasterDataSystem.LoadInit();
        var sword = MasterDataSystem.CreateLoader("items", "sword");
        var bat = MasterDataSystem.CreateLoader("enemies", "bat");
        scene.LoadAll(sword, bat);

        Assert.Equal(new Stats(9), sword.Get<Stats>());
        Assert.Equal((1, 1), (scene.Requests("items-i2.enc"), scene.Requests("enemies-e1.enc")));

        scene.Publisher.Files["/" + MasterDataScene.REPO + "/Manifest.bin"] = MasterDataPublisher.Utf8("{\"Branches\":[\"main\",\"dev\"]}");
        string[]? branches = null;
        // Asking for the list starts its fetch; a second caller is answered at once.
        MasterDataSystem.SetOnDevelopManifestUpdated(m => branches = m.Branches);
        Assert.Null(branches);
        scene.StepUntil(() => branches is not null);
        Assert.Equal(["main", "dev"], branches!);
        string[]? again = null;
        MasterDataSystem.SetOnDevelopManifestUpdated(m => again = m.Branches);
        Assert.Equal(["main", "dev"], again!);
    }

    [Fact]
    public void Plain_http_to_another_host_is_refused_before_any_download()
    {
        using var scene = new MasterDataScene();
        MasterDataSystem.SetMasterDataPath("http://example.invalid");
        var loader = MasterDataSystem.CreateLoader("items", "sword");
        scene.StepUntil(() =>
        {
            loader.Load();
            return scene.System.ErrorCount >= 1;
        });
        Assert.Empty(scene.Server.Requests);
    }

    [Fact]
    public void ChangeBranch_saves_the_branch_and_loads_the_other_branch_while_a_repeated_start_joins_the_running_fetch()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ms_Items));
        scene.Publisher.Publish("/" + MasterDataScene.REPO + "/dev", "catdev", ("items", "d1", ["items.sword,{\"atk\":7}"]));

        MasterDataSystem.ChangeBranch("dev");
        MasterDataSystem.LoadInit();
        var sword = MasterDataSystem.CreateLoader("items", "sword");
        scene.LoadAll(sword);

        Assert.Equal(new Stats(7), sword.Get<Stats>());
        Assert.Equal(("dev", "dev"), (scene.Store.Text("velmoapp__SELECTED_BRANCH"), MasterDataSystem.GetBranch()));
        Assert.Equal(0, scene.Requests("catalog-cat1.enc"));
        Assert.True(MasterDataSystem.ResetSavedBranch());
        Assert.Equal("", scene.Store.Text("velmoapp__SELECTED_BRANCH"));
    }

    private sealed class TokenCreator : IPriorityTaskCreator<GoogleAuthResult>
    {
        public int Created;

        public PriorityTask<GoogleAuthResult> Create()
        {
            Created++;
            return new PriorityTask<GoogleAuthResult>(() => new GoogleAuthResult { OK = true, AccessToken = "tok-1", ExpiresIn = 3600, AuthedTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds() });
        }
    }

    [Fact]
    public void An_expired_token_is_renewed_before_the_downloads_and_they_carry_the_new_token()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ms_Items));
        var creator = new TokenCreator();
        MasterDataSystem.SetGoogleAuthenticationInfo(creator);

        scene.LoadAll(MasterDataSystem.CreateLoader("items", "sword"));

        Assert.Equal(1, creator.Created);
        Assert.All(scene.Server.Requests, r => Assert.Equal("Bearer tok-1", r.Header("Authorization")));
    }
}
