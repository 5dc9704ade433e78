using Kivrane;
using Kivrane.Engine;

if (Environment.GetEnvironmentVariable("KVR_NOMMAP") == null) NativeHeap.GiveLargeBlocksBack();
Kivrane.Engine.StartupStages.Mark("main");
if (Environment.GetEnvironmentVariable("KVR_NOWARM") == null) _ = Task.Run(SettingDefinition.WarmUp);
HostRunner.WindowFactory = WindowFactory.Create;
Kivrane.Engine.StartupStages.Mark("factory set");
_ = Kivrane.Desktop.DesktopPlatformSetup.BindAhead();
Kivrane.Engine.StartupStages.Mark("bound ahead");
var kivraneSetup = new KivraneSetup();
Kivrane.Engine.StartupStages.Mark("setup made");
return HostRunner.Run(args, kivraneSetup);
