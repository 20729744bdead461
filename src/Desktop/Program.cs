Console.WriteLine("Marshfowl: the window is not built yet.");
return 0;
