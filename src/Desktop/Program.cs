Console.WriteLine("ostrel: no window yet");
