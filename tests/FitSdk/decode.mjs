// Prints what Garmin's FIT SDK reads from a file, as JSON: the integrity checks, its errors and its messages.
import { readFileSync } from "node:fs";
import { Decoder, Stream } from "@garmin/fitsdk";

const bytes = readFileSync(process.argv[2]);
const decoder = new Decoder(Stream.fromByteArray(bytes));
const isFIT = decoder.isFIT();
const integrity = decoder.checkIntegrity();
const { messages, errors } = decoder.read({ convertDateTimesToDates: false, applyScaleAndOffset: true, expandSubFields: true, convertTypesToStrings: true });
process.stdout.write(JSON.stringify({ isFIT, integrity, errors: errors.map(String), messages }));
