Console.WriteLine("dev back-end: no servers yet");
