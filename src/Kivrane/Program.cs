using Kivrane;
using Kivrane.Engine;

HostRunner.WindowFactory = WindowFactory.Create;
return HostRunner.Run(args, new KivraneSetup());
