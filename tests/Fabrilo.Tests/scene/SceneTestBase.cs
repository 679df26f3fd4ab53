using System.Globalization;
using System.Numerics;
using Exb;
using Exb.Cloud;
using Fabrilo.Engine;
using Fabrilo.Tests.library;
using Exb.Scene;

namespace Fabrilo.Tests.scene;

/// <summary>
/// A small exhibition on disk: a room package with an environment, a panorama node, a sofa standing in the room
/// and a scene camera; a sofa template; four fabrics; scenes of the default account; and the exhibition's kept
/// nodes (main camera, touch service, scene manager).
/// </summary>
public abstract class SceneTestBase : LibraryTestBase
{
    protected const string Sys = utility.SYSTEM_ACCOUNT_NO;
    protected const string Def = utility.DEFAULT_ACCOUNT_NO;
    protected const string Room = "TestRoom";
    protected const string RoomSofa = "SofaA";
    protected const string TemplateSofa = "SofaB";
    protected const string Guid1 = "3F2504E0-4F89-11D3-9A0C-0305E82C3301";
    protected static readonly Vector3 RoomCameraPosition = new(0, 1.5f, -4);

    protected ExhibitionMgr Mgr = null!;
    protected readonly List<string> Events = new();
    protected readonly List<float> Progress = new();

    protected SceneTestBase()
    {
        WriteRoomPackage(Room, roomSofaUdid: "sofa01");
        WriteTemplatePackage(TemplateSofa, parts: 3);
        WriteRecord($"User/{Sys}/Decoration/{RoomSofa}.json", new DecorationInfo { type = DecorationType.sofa, count = 3, uv1Scale = 1 });
        WriteRecord($"User/{Sys}/Decoration/{TemplateSofa}.json", new DecorationInfo { type = DecorationType.sofa, count = 3, uv1Scale = 2 });
        foreach (var (name, shade) in new[] { ("F1", (byte)40), ("F2", (byte)90), ("F3", (byte)140), ("F4", (byte)200) })
        {
            WriteRecord($"User/{Sys}/Texture/{name}.json", new TextureInfo { sn = name, picture = name + ".png", width = 40, height = 20 });
            WriteFile(W + $"User/{Sys}/Texture/{name}.png", Png(4, 4, shade));
        }
        WriteScene("Bedroom01", RoomScene("sofa01", RoomSofa, "F1", "F2", "F3"));
        On(Event.OPEN_LOADING_CINEMATICS, p =>
        {
            Events.Add("open");
            Progress.Add(float.Parse(p[0], CultureInfo.CurrentCulture));
        });
        On(Event.CLOSE_LOADING_CINEMATICS, _ => Events.Add("close"));
    }

    /// <summary>Loads the libraries as they are on disk now and makes the exhibition's nodes.</summary>
    protected void Start()
    {
        foreach (var account in new[] { Def, Sys })
        {
            var done = false;
            Reader.LoadUser(account, () => done = true);
            StepUntil(() => done, "library " + account);
        }
        Mgr = ExhibitionScene.Create();
        mHost.Step();
    }

    /// <summary>Signs <paramref name="own"/> in (the controller holds its profile) and loads its library, with these folders made first.</summary>
    protected void SignIn(string own, params string[] folders)
    {
        foreach (var f in folders) Directory.CreateDirectory(W + $"User/{own}/{f}");
        var app = new Node("ExhibitionApp");
        Node.DontDestroyOnLoad(app);
        app.AddComponent<ExhibitionApp>().SetUserInfo("13800000000", "token", new Network.UserProfile { sno = own });
        var done = false;
        Reader.LoadUser(own, () => done = true);
        StepUntil(() => done, "the own library");
    }

    protected static MaterialInfo Mat(string fabric, float tile = 1) => new() { texture = fabric, owner = Sys, tile = new Vector2(tile, tile) };

    protected static SceneInfo RoomScene(string udid, string decoration, params string[] fabrics) => new()
    {
        room = Room,
        room_owner = Sys,
        type = SceneType.normal,
        decorations =
        [
            new DecorationInstance
            {
                type = DecorationType.sofa, udid = udid, name = decoration, owner = Sys,
                pos = new Vector3(0.5f, 0, 1), rot = new Vector3(0, 30, 0), scale = Vector3.One,
                mat = fabrics.Select(f => Mat(f)).ToArray(),
            },
        ],
    };

    protected static void WriteScene(string name, SceneInfo scene, string account = Def) =>
        WriteRecord($"User/{account}/Scene/{name}.json", scene);

    /// <summary>Opens a scene of the default account and steps until its load has closed.</summary>
    protected void Open(string name, bool keep = false, string account = Def)
    {
        Events.Clear();
        Mgr.LoadScene(name, account, keep);
        StepUntil(() => Events.Contains("close"), "scene " + name);
    }

    protected static Node Part(string name, Vector3 pos, Node parent)
    {
        var part = Primitives.Create(PrimitiveType.Cube, parent);
        part.Name = name;
        part.Transform.LocalPosition = pos;
        foreach (var c in part.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
        return part;
    }

    /// <summary>
    /// A room: environment (a floor), a panorama node, the product node tagged "decoration" holding a sofa of three
    /// parts tagged "sofa" and named after its udid, a second room sofa with a lower-case GUID, and a scene camera.
    /// </summary>
    protected static void WriteRoomPackage(string room, string roomSofaUdid, bool withCamera = true)
    {
        var roots = new List<Node>();
        var env = new Node("Environment") { Tag = "environment" };
        Part("Floor", new Vector3(0, -0.05f, 0), env).Transform.LocalScale = new Vector3(8, 0.1f, 8);
        roots.Add(env);
        roots.Add(new Node("Pano") { Tag = "pano" });
        // the walkable floor, 10 m by 10 m around the origin
        var walk = Primitives.Create(PrimitiveType.Plane);
        walk.Name = "Walk";
        walk.Tag = NavMesh.Tag;
        foreach (var c in walk.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
        roots.Add(walk);
        var product = new Node("Decoration") { Tag = "decoration" };
        var sofa = new Node(roomSofaUdid, product) { Tag = "sofa" };
        sofa.Transform.LocalPosition = new Vector3(0, 0.4f, 1);
        for (var i = 0; i < 3; i++) Part("part" + i, new Vector3(i - 1, 0, 0), sofa);
        var lower = new Node("a3bb189e-8bf9-3888-9912-ace4e6543002", product) { Tag = "sofa" };
        lower.Transform.LocalPosition = new Vector3(3, 0.4f, 1);
        Part("cushion", Vector3.Zero, lower);
        roots.Add(product);
        if (withCamera)
        {
            var camNode = new Node("SceneCamera");
            var cam = camNode.AddComponent<Camera>();
            cam.FieldOfView = 50;
            cam.NearClipPlane = 0.1f;
            cam.FarClipPlane = 100;
            camNode.Transform.Position = RoomCameraPosition;
            camNode.Transform.LookAt(new Vector3(0, 0.4f, 1));
            roots.Add(camNode);
        }
        var w = new PackageWriter();
        w.AddScene(room, roots);
        var path = W + $"User/{Sys}/Room/Android/{room}";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.Save(path);
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
    }

    protected static void WriteTemplatePackage(string name, int parts)
    {
        var root = new Node(name) { Tag = "decoration" };
        for (var i = 0; i < parts; i++) Part("piece" + i, new Vector3(i, 0.3f, 0), root);
        var w = new PackageWriter();
        w.AddTemplate(root);
        var path = W + $"User/{Sys}/Decoration/Android/{name}";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.Save(path);
        EngineObject.DestroyImmediate(root);
    }

    protected static Material MaterialOf(Node part) => part.GetComponent<Renderer>()!.Material!;

    protected static string? FabricOf(Node part) => MaterialOf(part).GetTexture("_MainTex")?.Name;

    /// <summary>A node of the loaded scenes by name, active or not.</summary>
    protected static Node RoomNode(string name) => Node.All().FirstOrDefault(n => n.Name == name) ?? throw new InvalidOperationException("no node " + name);

    protected static Service TouchService => Service.GetService()!;

    protected static CameraManager CameraMgr => CameraManager.GetCameraMgr()!;

    protected static Camera MainCamera => Camera.Main!;
}
