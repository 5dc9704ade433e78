using Kivrane;
using Kivrane.Engine;

StageMarks.Mark("main");
NativeHeap.GiveLargeBlocksBack();
_ = Task.Run(SettingDefinition.WarmUp);
HostRunner.WindowFactory = WindowFactory.Create;
_ = Kivrane.Desktop.DesktopPlatformSetup.BindAhead();
StageMarks.Mark("program");
return HostRunner.Run(args, new KivraneSetup());
