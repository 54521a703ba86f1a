// Prints what a second, independent FIT reader (fit-file-parser) makes of a file, as JSON: sessions, laps and records,
// in metres, m/s and seconds. It checks the file's CRCs (force off), so a damaged file is an error here.
import { readFileSync } from "node:fs";
import FitParser from "fit-file-parser";

const parser = new FitParser({ mode: "list", force: false, speedUnit: "m/s", lengthUnit: "m" });
try {
  const data = await parser.parseAsync(readFileSync(process.argv[2]));
  process.stdout.write(JSON.stringify({ error: null, sessions: data.sessions ?? [], laps: data.laps ?? [], records: data.records ?? [] }));
} catch (error) {
  process.stdout.write(JSON.stringify({ error: String(error) }));
}
