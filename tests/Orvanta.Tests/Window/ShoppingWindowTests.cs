using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;
using static Orvanta.Tests.Window.PngCheck;

namespace Orvanta.Tests.Window;

/// <summary>
/// The shopping node in the real window, played by mouse as a player would: the briefing, the
/// shopper and the professor talking, a meat product that the diet refuses put back on the shelf,
/// five products dragged into the cart within the budget, Finish, the evaluation and the stored
/// rank. The game starts on a save in which the first chapter's nodes are open up to the shop.
/// Where to click comes from the same save played headless first at the window's size.
/// </summary>
public class ShoppingWindowTests : GameTestBase
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    static readonly (byte, byte, byte) Cream = (242, 235, 208);
    static readonly string[] Basket = { "Rice", "Beans", "Bread", "Tea", "Chocolate" };

    readonly Dictionary<string, (int X, int Y)> at = new();

    void Record(string name, Vec2 screen) => at[name] = ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));

    // The first chapter played up to the shop, its opening seen.
    static void Seed(StoredSettings s)
    {
        s.SetInt("CutsceneAlredyPlayed", 1);
        s.SetInt("Chapter 1/cutsceneplayed", 1);
        foreach (var node in new[] { "Mission 1", "Mission 2", "Mission 3", "Mission 4", "Shopping" })
            s.SetInt($"Chapter 1/{node}/locked", 0);
        foreach (var node in new[] { "Mission 1", "Mission 2", "Mission 3", "Mission 4" })
            s.SetInt($"Chapter 1/{node}/rank", 2);
    }

    static bool WindowOpen(PixelImage s) => new[] { 245, 340, 395 }.Any(x => Near(PngCheck.AverageColour(s, x, 300, 20, 10), Cream, 20));

    void PlayHeadless()
    {
        Seed(store);
        host.SetScreen(Width, Height);
        var player = new RoadPlayer(host);
        LoadMap(host, skipOpening: false);
        host.StepSeconds(3f);
        var p = SceneCamera.main!.WorldToScreenPoint(Node("Shopping").transform.position);
        Record("node", new Vec2(p.x, p.y));
        player.TapWorld(Node("Shopping").transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        Record("start", Centre(briefing.start_button!.sceneObject));
        player.Tap(briefing.start_button.sceneObject);
        Assert.True(host.StepUntil(() => ShoppingCartGame.instance != null, 180));
        host.Step(5);
        var game = ShoppingCartGame.instance!;
        ShoppingCartElement Card(string n) => game._productTray!.sceneObject.GetComponentsInChildren<ShoppingCartElement>().Single(c => c._product!._name == n);
        foreach (var n in Basket.Append("Chicken")) Record(n, Centre(Card(n).sceneObject));
        Record("cart", Centre(game._cart!.sceneObject));
        Record("finish", Centre(game._finishButton!.sceneObject));
        Record("shelf", new Vec2(640f, 320f));
        game.AbortGame();
        var eval = (EvalDialog?)null;
        Assert.True(host.StepUntil(() => (eval = SceneObject.FindObjectOfType<EvalDialog>()) != null, 180));
        Assert.True(host.StepUntil(() => eval!.doneButton!.GetComponent<UiButton>()!.interactable, 1200));
        Record("claim", Centre(eval!.doneButton!));
    }

    [WindowFact(Clicks = true)]
    public void The_shopping_node_plays_by_mouse_from_its_briefing_to_the_stored_rank()
    {
        PlayHeadless();
        string root = Path.Combine(Path.GetTempPath(), $"orvanta-shop-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(data);
        using (var seeded = StoredSettings.Open(data)) Seed(seeded);

        using (var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb")))
        {
            var game = GameWindowSession.Start(xvfb, data, shots);
            string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
            void ClickUntil(string point, Func<PixelImage, bool> done, string what, int tries = 6)
            {
                for (int i = 0; i < tries; i++)
                {
                    game.Click(at[point].X, at[point].Y);
                    if (game.WaitForScreen(done, TimeSpan.FromSeconds(4), out _)) return;
                }
                Assert.Fail(what + Where());
            }
            void Drag(string from, string to) => game.Drag(at[from].X, at[from].Y, at[to].X, at[to].Y, steps: 16);
            try
            {
                Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
                Thread.Sleep(3000);
                game.Shot("01-map with the shop");
                ClickUntil("node", WindowOpen, "no briefing for the shop");
                Thread.Sleep(1000);
                game.Shot("02-briefing");
                ClickUntil("start", s => !WindowOpen(s), "the shop did not start");

                Assert.True(game.WaitForLine(l => l.Contains("Cutscene Start Cutscene: step 0 "), Wait), "no start dialog" + Where());
                Thread.Sleep(2500);
                game.Shot("03-start dialog");
                for (int i = 0; i < 4 && !game.Lines.Any(l => l.Contains("Cutscene Start Cutscene: past its last step")); i++)
                {
                    game.Click(at["cart"].X, at["cart"].Y);
                    Thread.Sleep(1200);
                }
                Assert.True(game.WaitForLine(l => l.Contains("Cutscene Start Cutscene: past its last step"), Wait), "the start dialog did not end" + Where());
                Thread.Sleep(1000);

                // Chicken breaks the mother's diet: she says so; back on the shelf it goes.
                Drag("Chicken", "shelf");
                Thread.Sleep(600);
                game.Shot("04-the diet refuses the chicken");

                foreach (var n in Basket)
                {
                    Drag(n, "cart");
                    Thread.Sleep(700);
                }
                Thread.Sleep(2000);
                game.Shot("05-cart filled");
                Assert.Contains(game.Lines, l => l.Contains("Manpower Need: 25, Manpower Value: 34"));
                Assert.Contains(game.Lines, l => l.Contains("Assets Need: 10, Assets Value: 15"));

                game.Click(at["finish"].X, at["finish"].Y);
                Assert.True(game.WaitForLine(l => l.Contains("ShoppingCart Game Situation 'Family groceries' has ended!"), Wait), "Finish did nothing" + Where());
                Thread.Sleep(1500);
                game.Shot("06-thank you");
                Assert.True(game.WaitForLine(l => l.Contains("mission finished with score 220"), Wait), "no result" + Where());
                Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no evaluation" + Where());
                Thread.Sleep(3500);
                game.Shot("07-evaluation");
                ClickUntil("claim", s => !WindowOpen(s), "the evaluation stayed", tries: 10);
                Thread.Sleep(1500);
                game.Shot("08-after the shop");
                Assert.Equal(0, game.Stop(Wait));
            }
            finally
            {
                game.Dispose();
            }
        }
        using (var stored = StoredSettings.Open(data))
            Assert.Equal(3, stored.GetInt("Chapter 1/Shopping/rank", 0));
        Directory.Delete(Path.Combine(root, "fb"), recursive: true);
    }
}
