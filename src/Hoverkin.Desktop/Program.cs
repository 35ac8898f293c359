using System.Numerics;
using Hoverkin.Desktop.Audio;
using Hoverkin.Desktop.Capture;
using Hoverkin.Desktop.Gui;
using Hoverkin.Desktop.Hosting;
using Hoverkin.Desktop.Rendering;
using Raylib_cs;

string? problem = DisplayCheck.FindProblem();
if (problem != null)
{
    Console.Error.WriteLine("[Hoverkin] " + problem);
    return 3;
}

int frames = 0;
string? shot = null;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--screenshot") shot = args[i + 1];
}

Raylib.SetTraceLogLevel(DesktopLog.RaylibLevel);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "KESTRIX FPV Simulator");
AudioDevice.Open();
string content = Path.Combine(AppContext.BaseDirectory, "content");
var fonts = FontCache.FromContent(content);
var lit = new LitShader();
var sky = new SkyGradient();
var meshes = new PrimitiveMeshes();
Console.WriteLine($"lit valid {lit.IsValid}");
int frame = 0;
while (!Raylib.WindowShouldClose())
{
    int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
    Raylib.BeginDrawing();
    var rect = CameraView.PixelRectFromNormalized(0, 0, 1, 1, w, h);
    var view = new CameraView(new Vector3(0, 1.5f, -4), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f), 60, 0.05f, 500, rect);
    ViewportPass.ClearSky(view, sky, h);
    ViewportPass.Begin3D(view, h);
    lit.SetLighting(true);
    lit.SetSun(RaylibSpace.Direction(Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f))), new Vector3(0.95f, 0.9f, 0.8f));
    lit.SetAmbient(new Vector3(0.35f, 0.4f, 0.5f), new Vector3(0.2f, 0.18f, 0.15f));
    lit.SetFog(new FogSettings(FogKind.Linear, sky.Horizon, 0, 10, 80));
    lit.SetViewPosition(view.Eye);
    lit.ClearPointLights();
    lit.AddPointLight(RaylibSpace.Point(new Vector3(-3, 1, 5)), new Vector3(1.5f, 0.6f, 0.2f), 6);
    lit.UploadPointLights();
    lit.Draw(meshes[PrimitiveShape.Plane], RaylibSpace.Model(new Vector3(0, -0.5f, 20), Quaternion.Identity, new Vector3(10, 1, 10)), new Color(90, 110, 80, 255), Vector3.Zero);
    lit.Draw(meshes[PrimitiveShape.Cube], RaylibSpace.Model(new Vector3(2, 0, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), Vector3.One), new Color(220, 40, 40, 255), Vector3.Zero);
    lit.Draw(meshes[PrimitiveShape.Sphere], RaylibSpace.Model(new Vector3(-2, 0, 6), Quaternion.Identity, Vector3.One), new Color(40, 120, 230, 255), Vector3.Zero);
    lit.Draw(meshes[PrimitiveShape.Cylinder], RaylibSpace.Model(new Vector3(0, 0.5f, 9), Quaternion.Identity, Vector3.One), new Color(230, 200, 60, 255), Vector3.Zero);
    lit.Draw(meshes[PrimitiveShape.Sphere], RaylibSpace.Model(new Vector3(-3, 1, 5), Quaternion.Identity, new Vector3(0.2f)), new Color(0, 0, 0, 255), new Vector3(1, 0.6f, 0.2f));
    for (int k = 0; k < 20; k++)
    {
        lit.Draw(meshes[PrimitiveShape.Cube], RaylibSpace.Model(new Vector3(-8 + k * 1.6f, 0, 18 + k * 2), Quaternion.Identity, new Vector3(1, 2, 1)), new Color(200, 200, 210, 255), Vector3.Zero);
    }
    ViewportPass.End3D(w, h);
    Raylib.DrawTextEx(fonts.Get(14, false), "Regular 14 · ● ✓ › — … ÄÖÜ ąčę", new Vector2(20, 20), 14, 0, Color.White);
    Raylib.DrawTextEx(fonts.Get(24, true), "BOLD 24  ·  COMMAND DECK ›", new Vector2(20, 40), 24, 0, Color.White);
    Raylib.DrawTextEx(fonts.Get(48, false), "48 px crisp", new Vector2(20, 70), 48, 0, Color.White);
    if (shot != null && frames > 0 && frame == frames - 1) PngScreenshotWriter.TryCaptureScreen(shot);
    Raylib.EndDrawing();
    frame++;
    if (frames > 0 && frame >= frames) break;
}
fonts.Dispose();
lit.Dispose();
sky.Dispose();
meshes.Dispose();
AudioDevice.Close();
Raylib.CloseWindow();
return 0;
