using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.App.Shell;
using Tavirel.App.Tests.Support;
using Tavirel.Cloud.Store;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Cloud;

/// <summary>What a phone's scene holds; a test may leave parts out.</summary>
[Flags]
internal enum PhoneParts
{
    None = 0,
    Cloud = 1,
    SignIn = 2,
    CloudManager = 4,
    Hub = 8,
    All = Cloud | SignIn | CloudManager | Hub,

    /// <summary>The partner manager with its status card, partner buttons and a recording share sheet.</summary>
    Partners = 16,
}

/// <summary>The widgets of a phone's partner status card.</summary>
internal sealed record PartnerCard(TextLabel Status, Button Add, Button Remove, Button ControllerRemove, GameObject NoPartner)
{
    public bool Paired => Remove.GameObject.ActiveSelf && !Add.GameObject.ActiveSelf;

    public bool ControllerPaired => ControllerRemove.GameObject.ActiveSelf && !Add.GameObject.ActiveSelf && !NoPartner.ActiveSelf;

    public bool ControllerUnpaired => !ControllerRemove.GameObject.ActiveSelf && Add.GameObject.ActiveSelf && NoPartner.ActiveSelf;
}

/// <summary>One phone: a headless host with the app's cloud parts and the selection hub on a shared temp root.</summary>
internal sealed class Phone(HeadlessHost host, string profile) : IDisposable
{
    public HeadlessHost Host { get; } = host;

    public string Profile { get; } = profile;

    public CloudServices? Cloud { get; set; }

    public AnonymousAuthManager? SignIn { get; set; }

    public FirebaseManager? Firebase { get; set; }

    public DataManager? Hub { get; set; }

    public RecordingDbManager? Db { get; set; }

    public UIManager Ui { get; set; } = null!;

    public PartnerManager? Partners { get; set; }

    public PartnerCard Card { get; set; } = null!;

    public RecordingShareSheet Shares { get; } = new();

    /// <summary>Every status the partner manager announced, in order.</summary>
    public List<bool> StatusEvents { get; } = [];

    /// <summary>How many times the message panel showed <paramref name="text"/>.</summary>
    public int Shown(string text) => Host.Log.Count("Message affiché : " + text);

    public string UserId => SignIn?.FirebaseUser?.UserId ?? throw new InvalidOperationException($"{Profile} is not signed in.");

    public DocumentStore Store => Cloud?.Store ?? throw new InvalidOperationException($"{Profile} has no cloud.");

    public string PassesPath => Path.Combine(Host.Folders.PersistentDataPath, PassesFile.FileName);

    /// <summary>Runs app code as this phone's main thread would (its statics, its log).</summary>
    public void Do(Action action) => Host.Do(action);

    public T Get<T>(Func<T> read) => Host.Get(read);

    public bool Logged(string text, LogLevel? level = null) => Host.Log.Contains(text, level);

    public int LogCount(string text, LogLevel? level = null) => Host.Log.Count(text, level);

    public bool Disposed { get; private set; }

    public void Dispose()
    {
        if (!Disposed)
        {
            Disposed = true;
            Host.Dispose();
        }
    }
}

/// <summary>
/// Phones side by side on one temp root: they share the machine-wide data folder and so one cloud
/// file, as two app windows with two profiles do. The catalogue fixture holds names 1 to 60.
/// </summary>
internal sealed class CloudWorld : IDisposable
{
    public const string DeletedLikesText = "Vos likes ont été supprimés.";
    public const string NoPartnerText = "Pas encore de partenaire.";
    public const string PairedText = "Vous êtes partenaires.";
    public const string EndedText = "Partenariat terminé.";
    public const string InvitationSubject = "Rejoins-moi";
    public const string InvitationMessage = "Ouvre ce lien :";
    public const string InvitationBase = "https://tavirel.test/";
    public const string NewAccountText = "Nouveau compte.";
    public const string CatalogueUnreadableText = "Liste illisible.";

    private readonly List<Phone> _phones = [];

    public CloudWorld()
    {
        Assets = Path.Combine(Root, "assets");
        CatalogueFixture.Write(Assets, CatalogueFixture.Many(60));
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));

    public string Assets { get; }

    public string CloudFile => Path.Combine(Root, "data", CloudBackend.DefaultFileName);

    /// <summary>A cloud server the phones use instead of the file; frames then pass in real time, for the network's answers.</summary>
    public Uri? ServerAddress { get; set; }

    /// <summary>How many changes a phone keeps for an unreachable server (null: the app's own bound).</summary>
    public int? MaxWaitingWrites { get; set; }

    /// <summary>
    /// Builds a phone's scene; <paramref name="beforeFirstFrame"/> runs after the creations and
    /// before any first frame. With <paramref name="waitForUser"/>, frames run until it is
    /// signed in and its hub follows the cloud.
    /// </summary>
    public Phone Start(string profile, PhoneParts parts = PhoneParts.All, Action<Phone>? beforeFirstFrame = null, bool waitForUser = true,
        string launchAddress = "")
    {
        var host = new HeadlessHost(HeadlessHost.CreateOptions(Root, profile, assetsPath: Assets, launchAddress: launchAddress));
        var french = new Locale("fr", "français");
        host.Localization.AddTable(french, "Table_TextTraduction", new Dictionary<string, string>
        {
            [FirebaseManager.Key_MessageInfo_DeleteLiked] = DeletedLikesText,
            ["Key_TextPartenaire_PlusFunADeux"] = NoPartnerText,
            ["Key_TextPartenaire_BravoTuAsUnPartenaire"] = PairedText,
            ["Key_MessageInfoPartner_PlusPaireAvecPartner"] = EndedText,
            ["Key_Email_InvitationHeader"] = InvitationSubject,
            ["Key_Email_InvitationMessage"] = InvitationMessage,
            [AnonymousAuthManager.Key_MessageInfo_NouveauCompte] = NewAccountText,
            ["Key_MessageInfo_CatalogueIllisible"] = CatalogueUnreadableText,
        });
        host.Localization.SelectedLocale = french;

        var phone = new Phone(host, profile);
        _phones.Add(phone);
        host.LoadScene(() =>
        {
            if (parts.HasFlag(PhoneParts.Cloud))
            {
                var cloud = new GameObject("Cloud");
                cloud.SetActive(false);
                phone.Cloud = cloud.AddComponent<CloudServices>();
                phone.Cloud.cloudAddress = ServerAddress?.ToString() ?? string.Empty;
                phone.Cloud.maxWaitingWrites = MaxWaitingWrites ?? phone.Cloud.maxWaitingWrites;
                cloud.SetActive(true);
            }

            new GameObject("LocalizationManager").AddComponent<LocalizationManager>();
            phone.Ui = AddMessages();
            if (parts.HasFlag(PhoneParts.SignIn))
            {
                phone.SignIn = new GameObject("AnonymousAuthManager").AddComponent<AnonymousAuthManager>();
            }

            if (parts.HasFlag(PhoneParts.CloudManager))
            {
                phone.Firebase = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
            }

            if (parts.HasFlag(PhoneParts.Hub))
            {
                var go = new GameObject("DataManager");
                phone.Db = go.AddComponent<RecordingDbManager>();
                phone.Hub = go.AddComponent<DataManager>();
                phone.Hub.dbManager = phone.Db;
            }

            if (parts.HasFlag(PhoneParts.Partners))
            {
                AddPartners(phone);
            }
        });

        if (beforeFirstFrame is not null)
        {
            phone.Do(() => beforeFirstFrame(phone));
        }

        if (waitForUser)
        {
            // Signed in, and the hub holds its first snapshot of the likes (later snapshots replace its sets).
            Assert.True(
                RunUntil(() => phone.SignIn?.FirebaseUser is not null && (phone.Hub is null || phone.Firebase is null || phone.Hub.IsLikedNamesInitialized)),
                $"{profile} never signed in.");
        }

        return phone;
    }

    /// <summary>
    /// The status card: the manager's line, add and remove buttons; the partner buttons with the
    /// same add button, a remove button of their own and the no-partner hint.
    /// </summary>
    private static void AddPartners(Phone phone)
    {
        var card = RectTransform.Create("PartnerCard");
        card.GameObject.AddComponent<Canvas>();
        Button NewButton(string name) => RectTransform.Create(name, card.GameObject).GameObject.AddComponent<Button>();
        var parts = new PartnerCard(
            RectTransform.Create("Status", card.GameObject).GameObject.AddComponent<TextLabel>(),
            NewButton("Add"),
            NewButton("Remove"),
            NewButton("ControllerRemove"),
            RectTransform.Create("NoPartner", card.GameObject).GameObject);

        var go = new GameObject("PartnerManager");
        go.SetActive(false);
        var manager = go.AddComponent<PartnerManager>();
        manager.pairingStatusText = parts.Status;
        manager.addPartnerButton = parts.Add;
        manager.removePartnerButton = parts.Remove;
        manager.invitationBaseAddress = InvitationBase;
        manager.shareSheet = phone.Shares;
        manager.OnPartnerStatusChanged += phone.StatusEvents.Add;
        go.SetActive(true);

        var buttons = card.GameObject.AddComponent<PartnerButtonController>();
        buttons.addPartnerButton = parts.Add;
        buttons.removePartnerButton = parts.ControllerRemove;
        buttons.noPartnerTMP = parts.NoPartner;
        phone.Partners = manager;
        phone.Card = parts;
    }

    /// <summary>Shares an invitation from <paramref name="inviter"/> and returns its link.</summary>
    public static string InvitationOf(Phone inviter)
    {
        inviter.Do(() => inviter.Partners!.GenerateInvitationLink());
        return inviter.Shares.Shared[^1].Url ?? throw new InvalidOperationException("The invitation carried no link.");
    }

    /// <summary>The message panel and match notice, with just the widgets the messages need.</summary>
    private static UIManager AddMessages()
    {
        var canvas = RectTransform.Create("Canvas");
        canvas.GameObject.AddComponent<Canvas>();
        var panel = RectTransform.Create("MessagePanel", canvas.GameObject);
        var text = RectTransform.Create("Text", panel.GameObject).GameObject.AddComponent<TextLabel>();
        var match = RectTransform.Create("MatchPanel", canvas.GameObject);
        var matchName = RectTransform.Create("MatchName", match.GameObject).GameObject.AddComponent<TextLabel>();

        var go = new GameObject("UIManager");
        go.SetActive(false);
        var ui = go.AddComponent<UIManager>();
        ui.messagePanel = panel.GameObject;
        ui.messageText = text;
        ui.matchNotificationPanel = match.GameObject;
        ui.matchNameText = matchName;
        go.SetActive(true);
        return ui;
    }

    /// <summary>Steps every phone, one frame each in turn, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        // Through a server the answers come in real time: up to 15 s of 1 ms frames.
        var deadline = Environment.TickCount64 + 15_000;
        for (var frame = 0; ServerAddress is null ? frame < maxFrames : Environment.TickCount64 < deadline; frame++)
        {
            if (condition())
            {
                return true;
            }

            StepAll();
        }

        return condition();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            StepAll();
        }
    }

    /// <summary>Pairs <paramref name="acceptor"/> with <paramref name="inviter"/> through the cloud manager, and waits until both hubs follow their partner.</summary>
    public void Pair(Phone inviter, Phone acceptor)
    {
        bool? accepted = null;
        acceptor.Do(() => acceptor.Firebase!.AcceptInvitation(inviter.UserId, ok => accepted = ok));
        Assert.True(RunUntil(() => accepted is not null));
        Assert.True(accepted);
        Frames(3);
    }

    /// <summary>A like as the deck records it: the hub's swipe, then the match check; returns the check's answer.</summary>
    public bool Like(Phone phone, int nameId)
    {
        var matched = StartLike(phone, nameId);
        Assert.True(RunUntil(() => matched() is not null), "The match check never answered.");
        return matched()!.Value;
    }

    /// <summary>A like as the deck records it, without waiting: the check's answer is read later (null until it comes).</summary>
    public static Func<bool?> StartLike(Phone phone, int nameId)
    {
        bool? matched = null;
        phone.Do(() =>
        {
            phone.Hub!.SaveUserChoice(nameId, liked: true);
            phone.Firebase!.CheckForMatch(phone.UserId, nameId, found => matched = found);
        });
        return () => matched;
    }

    public T Await<T>(Task<T> task)
    {
        Assert.True(RunUntil(() => task.IsCompleted), "The operation never completed.");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>A document read as <paramref name="reader"/> (its access rules apply).</summary>
    public DocumentSnapshot Read(Phone reader, string path) => Await(Document(reader.Store, path).GetSnapshotAsync());

    /// <summary>
    /// The ids of a collection, read as <paramref name="reader"/>; of the top-level "matches", the
    /// records that name the reader (the store lists match records only through such filters).
    /// </summary>
    public string[] Ids(Phone reader, string collectionPath)
    {
        var collection = Collection(reader.Store, collectionPath);
        if (collectionPath != "matches")
        {
            return Await(collection.GetSnapshotAsync()).Select(d => d.Id).ToArray();
        }

        return new[] { "user1", "user2" }
            .SelectMany(field => Await(collection.WhereEqualTo(field, reader.UserId).GetSnapshotAsync()).Select(d => d.Id))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Writes a document as <paramref name="writer"/> and waits until it is stored.</summary>
    public void Put(Phone writer, string path, Dictionary<string, FieldValue> fields)
    {
        var task = Document(writer.Store, path).SetAsync(fields);
        Assert.True(RunUntil(() => task.IsCompleted), "The write never completed.");
        task.GetAwaiter().GetResult();
    }

    /// <summary>The fields of a match record (and of its copies), stamped by the server.</summary>
    public static Dictionary<string, FieldValue> MatchFields(string user1, string user2, int nameId) => new()
    {
        ["user1"] = user1,
        ["user2"] = user2,
        ["nameId"] = nameId,
        ["timestamp"] = FieldValue.ServerTimestamp,
    };

    public static DocumentReference Document(DocumentStore store, string path)
    {
        var parts = path.Split('/');
        var document = store.Collection(parts[0]).Document(parts[1]);
        for (var i = 2; i + 1 < parts.Length; i += 2)
        {
            document = document.Collection(parts[i]).Document(parts[i + 1]);
        }

        return document;
    }

    public static CollectionReference Collection(DocumentStore store, string path)
    {
        var parts = path.Split('/');
        var collection = store.Collection(parts[0]);
        for (var i = 1; i + 1 < parts.Length; i += 2)
        {
            collection = collection.Document(parts[i]).Collection(parts[i + 1]);
        }

        return collection;
    }

    public void Dispose()
    {
        foreach (var phone in _phones)
        {
            phone.Dispose();
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void StepAll()
    {
        foreach (var phone in _phones)
        {
            if (!phone.Disposed)
            {
                phone.Host.Step();
            }
        }

        if (ServerAddress is not null)
        {
            Thread.Sleep(1);
        }
    }
}
